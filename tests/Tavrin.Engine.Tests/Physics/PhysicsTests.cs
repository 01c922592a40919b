/*
 * Checks how the physics world moves bodies, reports contacts and answers overlap queries, by
 * running it in a TestWorld and comparing the outcome with values worked out by hand. Usually
 * Shape makes an object with a collider and an EventLog, the test places it through its transform,
 * steps the world and reads the log, whose entries, such as "Begin:B", name the other object.
 * Bodies without velocity stay put, so a test controls who touches whom by setting positions
 * between steps. Most logs are compared as sequences, which makes the order of calls part of the
 * check. Handlers hung on OnBegin change the scene while a step is still delivering contacts.
 */
using System.Numerics;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Fifty of these make one second, which is what the expected angles and distances are worked
    /// out from.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Makes a shape one unit across before scaling, so both kinds reach 0.5 from their centre
    /// along their own axes; the distances in the tests count on that. Any kind other than "circle"
    /// gives a box. Without a body the shape can only be touched by something that has one.
    /// </summary>
    private static SceneObject Shape(Engine.Scene.Scene scene, string name, string kind, float degrees, Vector2 at, bool body)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.Transform.LocalRotation = Rotations.AboutZ(degrees);
        if (kind == "circle")
        {
            obj.AddComponent<CircleCollider>().Radius = 0.5f;
        }
        else
        {
            obj.AddComponent<BoxCollider>().Size = Vector2.One;
        }
        if (body)
        {
            obj.AddComponent<RigidBody>();
        }
        obj.AddComponent<EventLog>();
        return obj;
    }

    /// <summary>
    /// A force acts over the step, an impulse at once, and both are divided by the mass. The first
    /// case gives 10 / 2 * 0.02 = 0.1 after the step and nothing before it; the third gives 10 / 2
    /// = 5 straight away, and the step leaves that alone.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 0f, 0.1f)]
    [InlineData(ForceMode.Force, 1f, -150f, 0f, -3f)]
    [InlineData(ForceMode.Impulse, 2f, 10f, 5f, 5f)]
    [InlineData(ForceMode.Impulse, 0.5f, -1f, -2f, -2f)]
    public void ForceChangesVelocityByItsMode(ForceMode mode, float mass, float force, float velocityBeforeStep, float velocityAfterStep)
    {
        using var test = new TestWorld();
        var body = test.Scene.CreateObject("Body").AddComponent<RigidBody>();
        body.Mass = mass;

        body.AddForce(new Vector2(0f, force), mode);
        Assert.Equal(velocityBeforeStep, body.Velocity.Y, 4);
        test.World.Physics.Step(Step);
        Assert.Equal(velocityAfterStep, body.Velocity.Y, 4);
        // The step moves the body by the velocity it has just changed, not by the one it started
        // with: 0.1 * 0.02 = 0.002 in the first case.
        Assert.Equal(velocityAfterStep * Step, body.Transform.Position.Y, 4);
        // A second step with no new force must leave the velocity as it is, which shows that the
        // force was used up by the first one.
        test.World.Physics.Step(Step);
        Assert.Equal(velocityAfterStep, body.Velocity.Y, 4);
    }

    /// <summary>
    /// Drag divides the velocity by 1 + drag * step, here 1 + 5 * 0.02 = 1.1, so fifty steps leave
    /// 1 / 1.1^50, about 0.0085. The turn is untouched by it: 90 degrees a second for one second is
    /// exactly 90 degrees.
    /// </summary>
    [Fact]
    public void BodiesTurnAndSlowWithDrag()
    {
        using var test = new TestWorld();
        var body = test.Scene.CreateObject("Body").AddComponent<RigidBody>();
        body.AngularVelocity = 90f;
        body.Velocity = new Vector2(1f, 0f);
        body.Drag = 5f;
        for (var i = 0; i < 50; i++)
        {
            test.World.Physics.Step(Step);
        }
        Assert.Equal(90f, body.Transform.EulerAngles.Z, 2);
        Assert.Equal(MathF.Pow(1f / 1.1f, 50), body.Velocity.X, 5);
    }

    /// <summary>
    /// Several of the places apart are near misses. Two circles at distance 1.0 have radii that add
    /// up to just that, and touching edges don't count as a contact. The box at 45 degrees reaches
    /// 0.707 along the axes, so its bounds overlap those of the box at (1, 1), but that box's
    /// nearest corner (0.5, 0.5) lies outside the diamond, where |x| + |y| may be 0.707 at most.
    /// The circle at 1.16 is 0.511 from the corner of the box turned by 30 degrees, just over its
    /// radius; at 1.1 it is 0.455 away.
    /// </summary>
    public static TheoryData<string, float, string, float, Vector2, Vector2> Pairs => new()
    {
        // kind and rotation of the still shape, kind and rotation of the moving one, a place apart and a touching one.
        { "circle", 0f, "circle", 0f, new Vector2(1.0f, 0f), new Vector2(0.9f, 0f) },
        { "circle", 0f, "box", 0f, new Vector2(1.0f, 1.0f), new Vector2(0.8f, 0.8f) },
        { "box", 45f, "box", 0f, new Vector2(1.0f, 1.0f), new Vector2(0.6f, 0.6f) },
        { "box", 30f, "circle", 0f, new Vector2(0f, 1.16f), new Vector2(0f, 1.1f) },
    };

    /// <summary>
    /// Six steps give four entries: none while apart, Begin on the second, Stay on the third and
    /// fourth, End on the fifth, and none on the sixth, since an ended contact isn't reported
    /// again. Both sides must hear the same sequence, each with the other's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void ContactsBeginStayOncePerStepAndEnd(string stillKind, float stillDegrees, string movingKind, float movingDegrees, Vector2 apart, Vector2 touching)
    {
        using var test = new TestWorld();
        var still = Shape(test.Scene, "Still", stillKind, stillDegrees, Vector2.Zero, body: false);
        var moving = Shape(test.Scene, "Moving", movingKind, movingDegrees, apart, body: true);
        var physics = test.World.Physics;

        physics.Step(Step);
        moving.Transform.Position = new Vector3(touching, 0f);
        physics.Step(Step);
        physics.Step(Step);
        physics.Step(Step);
        moving.Transform.Position = new Vector3(apart, 0f);
        physics.Step(Step);
        physics.Step(Step);

        Assert.Equal(new[] { "Begin:Moving", "Stay:Moving", "Stay:Moving", "End:Moving" }, still.GetComponent<EventLog>()!.Entries);
        Assert.Equal(new[] { "Begin:Still", "Stay:Still", "Stay:Still", "End:Still" }, moving.GetComponent<EventLog>()!.Entries);
    }

    /// <summary>
    /// The circle and the box overlap in each case, so only the rules decide. In turn: neither has
    /// a body; the box is a child of the circle's object and so belongs to the same body; the box
    /// is inactive; and one body between two active objects, which is enough for a contact.
    /// </summary>
    [Theory]
    [InlineData(false, false, true, 0)]
    [InlineData(true, true, true, 0)]
    [InlineData(true, false, false, 0)]
    [InlineData(true, false, true, 1)]
    public void ContactsNeedABodyAndActiveObjectsOfDifferentBodies(bool bodyOnA, bool sharedBody, bool bActive, int expectedBegins)
    {
        using var test = new TestWorld();
        var a = Shape(test.Scene, "A", "circle", 0f, Vector2.Zero, bodyOnA);
        var b = Shape(test.Scene, "B", "box", 0f, new Vector2(0.5f, 0f), body: false);
        if (sharedBody)
        {
            // The parent sits unturned and unscaled at the origin, so the box stays at (0.5, 0)
            // and still overlaps it.
            b.Transform.SetParent(a.Transform);
        }
        b.SetActive(bActive);

        test.World.Physics.Step(Step);

        Assert.Equal(expectedBegins, a.GetComponent<EventLog>()!.Entries.Count(e => e == "Begin:B"));
        Assert.Equal(expectedBegins, b.GetComponent<EventLog>()!.Entries.Count(e => e == "Begin:A"));
    }

    /// <summary>
    /// Plays the same scene twice, once for each way of searching for pairs, and compares
    /// everything heard over 60 steps. The order within a step counts too, so the grid may not
    /// merely find the right pairs: it must report them in the order that testing all pairs gives.
    /// </summary>
    [Theory]
    [InlineData(150, 1f, 2)]
    [InlineData(60, 20f, 2)]
    [InlineData(300, 1f, 90)]
    public void TheGridFindsTheSameContactsInTheSameOrderAsAllPairs(int count, float spread, int tags)
    {
        // Dense and sparse fields, with shapes of every size and one long bar across the field; with two tags, or
        // with more tags than the ignore table holds and several pairs of them ignored.
        var heard = new List<string>[2];
        // The enum's value picks the slot in the array, so the two members must be 0 and 1.
        foreach (var search in new[] { PairSearch.Grid, PairSearch.AllPairs })
        {
            using var test = new TestWorld();
            // The seed is fixed and the generator is made anew inside the loop, so both runs build
            // identical fields. The number and order of the draws below must not depend on the
            // search.
            var random = new Random(3);
            var logs = new List<EventLog>();
            for (var i = 0; i < count; i++)
            {
                var at = new Vector2(random.NextSingle() * 6f - 3f, random.NextSingle() * 10f - 5f) * spread;
                var obj = Shape(test.Scene, "S" + i, i % 2 == 0 ? "circle" : "box", random.NextSingle() * 90f, at, body: i % 3 == 0);
                obj.Transform.LocalScale = new Vector3(0.3f + random.NextSingle() * 0.5f, 0.3f + random.NextSingle() * 0.5f, 1f);
                if (obj.GetComponent<RigidBody>() is { } body)
                {
                    body.Velocity = new Vector2(random.NextSingle() * 4f - 2f, random.NextSingle() * 4f - 2f);
                    body.AngularVelocity = 90f;
                }
                // Every fifth shape is a shot. With 90 tags the others take T1 to T89 without the
                // multiples of 5, which is 72 names, and the 300 shapes use all of them.
                obj.Tag = i % 5 == 0 ? "Shot" : tags == 2 ? "Rock" : "T" + i % tags;
                logs.Add(obj.GetComponent<EventLog>()!);
            }
            var bar = Shape(test.Scene, "Bar", "box", 0f, Vector2.Zero, body: true);
            // The bar is 9 units long in the dense field and 180 in the sparse one, far larger
            // than the other shapes, so it can meet things well away from its centre. It turns by
            // 24 degrees during the 60 steps.
            bar.Transform.LocalScale = new Vector3(0.2f, 9f * spread, 1f);
            bar.GetComponent<RigidBody>()!.AngularVelocity = 20f;
            logs.Add(bar.GetComponent<EventLog>()!);
            test.World.Physics.IgnoreContacts("Shot", "Shot");
            if (tags > 2)
            {
                test.World.Physics.IgnoreContacts("Shot", "T1");
                test.World.Physics.IgnoreContacts("T2", "T2");
                test.World.Physics.IgnoreContacts("T4", "T3");
            }
            test.World.Physics.PairSearch = search;
            var list = heard[(int)search] = new List<string>();
            for (var step = 0; step < 60; step++)
            {
                test.World.Physics.Step(Step);
                // The marker separates the steps, so an event that comes one step late shows up as
                // a difference even if the events are otherwise the same.
                list.Add("step " + test.World.Physics.ContactCount);
                foreach (var log in logs)
                {
                    list.AddRange(log.Entries.Select(e => log.Name + ">" + e));
                    // Emptied after reading, or the next step would list the old entries again.
                    log.Entries.Clear();
                }
            }
        }
        Assert.Equal(heard[1], heard[0]);
        // Two empty lists would be equal as well, so these three checks make sure that contacts
        // began and ended and that the bar took part.
        Assert.Contains(heard[0], e => e.Contains("Begin"));
        Assert.Contains(heard[0], e => e.Contains("End"));
        Assert.Contains(heard[0], e => e.StartsWith("Bar>"));
    }

    /// <summary>
    /// The receivers on the moving side must be looked up when its turn comes, not when the step
    /// starts: the log is added during the still object's Begin call and is expected to hear the
    /// Begin of that same contact.
    /// </summary>
    [Fact]
    public void AComponentAddedDuringAContactCallHearsThatContactFromThen()
    {
        using var test = new TestWorld();
        var still = Shape(test.Scene, "Still", "circle", 0f, Vector2.Zero, body: false);
        // Nothing on the moving object listens to contacts until the still one's first call gives it a log.
        var moving = test.Scene.CreateObject("Moving");
        moving.Transform.Position = new Vector3(0.5f, 0f, 0f);
        moving.AddComponent<CircleCollider>().Radius = 0.5f;
        moving.AddComponent<RigidBody>();
        // This runs inside Step, between the two sides of one contact.
        still.GetComponent<EventLog>()!.OnBegin = other => other.SceneObject.AddComponent<EventLog>();
        var physics = test.World.Physics;

        physics.Step(Step);
        physics.Step(Step);
        moving.Transform.Position = new Vector3(5f, 0f, 0f);
        physics.Step(Step);

        Assert.Equal(new[] { "Begin:Still", "Stay:Still", "End:Still" }, moving.GetComponent<EventLog>()!.Entries);
    }

    /// <summary>
    /// The probe's log shows the order within each step. A running contact keeps its place from
    /// when it began, and its Stay or End is reported there; new contacts follow, in the order
    /// their objects were made.
    /// </summary>
    [Fact]
    public void ContactsStayAndEndInTheOrderTheyBeganAndNewOnesBeginOldestFirst()
    {
        using var test = new TestWorld();
        var probe = Shape(test.Scene, "Probe", "circle", 0f, new Vector2(10f, 0f), body: true);
        var first = Shape(test.Scene, "First", "circle", 0f, new Vector2(0.6f, 0f), body: false);
        var second = Shape(test.Scene, "Second", "circle", 0f, new Vector2(-0.6f, 0f), body: false);
        var third = Shape(test.Scene, "Third", "circle", 0f, new Vector2(5f, 0f), body: false);
        var physics = test.World.Physics;

        // The third meets the probe first; the two older ones join a step later, on either side.
        probe.Transform.Position = new Vector3(5f, 0f, 0f);
        physics.Step(Step);
        third.Transform.Position = new Vector3(0f, 0.5f, 0f);
        probe.Transform.Position = Vector3.Zero;
        physics.Step(Step);
        first.Transform.Position = new Vector3(0f, -5f, 0f);
        physics.Step(Step);
        // Having ended, this contact begins anew and goes to the back: the last step reports
        // Second before First, although First is the older object.
        first.Transform.Position = new Vector3(0.6f, 0f, 0f);
        third.Transform.Position = new Vector3(0f, 5f, 0f);
        physics.Step(Step);
        physics.Step(Step);

        Assert.Equal(
            new[]
            {
                "Begin:Third",
                "Stay:Third", "Begin:First", "Begin:Second",
                "Stay:Third", "End:First", "Stay:Second",
                "End:Third", "Stay:Second", "Begin:First",
                "Stay:Second", "Stay:First",
            },
            probe.GetComponent<EventLog>()!.Entries);
    }

    /// <summary>
    /// The shapes overlap in every case, so only the tags matter. The second case shows that the
    /// order of the two tags is of no account; the third, that ignoring Enemy with Shot leaves two
    /// enemies in contact; the fourth, that ignoring Enemy with Enemy doesn't cover an enemy and
    /// something else.
    /// </summary>
    [Theory]
    [InlineData("Enemy", "Enemy", "Enemy", "Enemy", true)]
    [InlineData("Enemy", "Shot", "Shot", "Enemy", true)]
    [InlineData("Enemy", "Shot", "Enemy", "Enemy", false)]
    [InlineData("Enemy", "Enemy", "Enemy", "Untagged", false)]
    public void IgnoredTagPairsMakeNoContacts(string ignoreA, string ignoreB, string tagA, string tagB, bool ignored)
    {
        using var test = new TestWorld();
        var a = Shape(test.Scene, "A", "circle", 0f, Vector2.Zero, body: true);
        var b = Shape(test.Scene, "B", "box", 0f, new Vector2(0.5f, 0f), body: true);
        a.Tag = tagA;
        b.Tag = tagB;
        var physics = test.World.Physics;
        physics.IgnoreContacts(ignoreA, ignoreB);

        physics.Step(Step);

        Assert.Equal(ignored, physics.ContactsIgnored(tagA, tagB));
        Assert.Equal(ignored ? 0 : 1, physics.ContactCount);
        Assert.Equal(ignored ? Array.Empty<string>() : new[] { "Begin:B" }, a.GetComponent<EventLog>()!.Entries);

        // Setting the pair apart ends a touching contact; bringing it back begins it again.
        physics.IgnoreContacts(tagA, tagB, !ignored);
        // Nothing has moved since the first step, so the entry that follows can only come from the
        // changed rule.
        physics.Step(Step);
        Assert.Equal(ignored ? "Begin:B" : "End:B", a.GetComponent<EventLog>()!.Entries.Last());
    }

    /// <summary>
    /// Both enemies destroy the bullet in their Begin call, so the second call comes when its
    /// destruction has already been asked for. The contacts of that step must still reach all three
    /// objects, and the bullet must be gone after the frames.
    /// </summary>
    [Fact]
    public void ADestroyedColliderStillDeliversTheContactsOfItsStep()
    {
        using var test = new TestWorld();
        var bullet = Shape(test.Scene, "Bullet", "circle", 0f, Vector2.Zero, body: true);
        // Fetched up front, because the bullet no longer exists when its entries are read.
        var bulletLog = bullet.GetComponent<EventLog>()!;
        var left = Shape(test.Scene, "Left", "circle", 0f, new Vector2(-0.4f, 0f), body: false);
        var right = Shape(test.Scene, "Right", "circle", 0f, new Vector2(0.4f, 0f), body: false);
        foreach (var enemy in new[] { left, right })
        {
            enemy.GetComponent<EventLog>()!.OnBegin = other => test.Scene.Destroy(other.SceneObject);
        }

        test.Host.Frames(3);

        Assert.Equal(new[] { "Begin:Bullet" }, left.GetComponent<EventLog>()!.Entries);
        Assert.Equal(new[] { "Begin:Bullet" }, right.GetComponent<EventLog>()!.Entries);
        // Sorted before comparing, so this test doesn't fix which enemy the bullet hears of first.
        Assert.Equal(new[] { "Begin:Left", "Begin:Right" }, bulletLog.Entries.Order());
        Assert.False(bullet.Exists);
    }

    /// <summary>
    /// Deactivating takes effect at once, unlike destroying: the ship touches two things but hears
    /// only of one, since its first Begin call switches it off.
    /// </summary>
    [Fact]
    public void ADeactivatedObjectGetsNoFurtherCallsInItsStepWhileWhatTouchedItStillHearsOfIt()
    {
        using var test = new TestWorld();
        var ship = Shape(test.Scene, "Ship", "circle", 0f, Vector2.Zero, body: true);
        var rock = Shape(test.Scene, "Rock", "circle", 0f, new Vector2(-0.4f, 0f), body: false);
        var shot = Shape(test.Scene, "Shot", "circle", 0f, new Vector2(0.4f, 0f), body: false);
        ship.GetComponent<EventLog>()!.OnBegin = _ => ship.SetActive(false);

        test.World.Physics.Step(Step);
        // The second step shows that no End follows: the rock and the shot still have one entry
        // each afterwards, and the contacts are gone from the count.
        test.World.Physics.Step(Step);

        Assert.Single(ship.GetComponent<EventLog>()!.Entries);
        // The ship, the older side, hears first and goes; the rock and the shot still hear that they touched it.
        Assert.Single(rock.GetComponent<EventLog>()!.Entries);
        Assert.Single(shot.GetComponent<EventLog>()!.Entries);
        Assert.Equal(0, test.World.Physics.ContactCount);
    }

    /// <summary>
    /// At speed 1 a body's X is the number of steps it took times 0.02, so a step missed or taken
    /// twice puts it off by 0.02, well beyond the three decimals compared. The bodies have no
    /// colliders, so nothing but their comings and goings is tested.
    /// </summary>
    [Fact]
    public void EveryLiveBodyMovesOnceAStepHoweverManyComeAndGo()
    {
        using var test = new TestWorld();
        const int count = 400;
        var bodies = Enumerable.Range(0, count).Select(i =>
        {
            var body = test.Scene.CreateObject("Body " + i).AddComponent<RigidBody>();
            body.Velocity = new Vector2(1f, 0f);
            return body;
        }).ToArray();
        var steps = new int[count];
        var random = new Random(5);
        for (var step = 0; step < 60; step++)
        {
            // Some steps take most bodies away at once, past the point where the list is tidied at once; some take a
            // few; some of those that left come back before the step, some go and come back in the same breath.
            var leave = step % 10 == 3 ? 0.9 : 0.1;
            foreach (var body in bodies)
            {
                // One draw decides for each body. An active one leaves below 0.1, or below 0.9 in
                // steps 3, 13, 23 and so on; an inactive one returns below 0.3; above 0.97 either
                // kind is switched off and on again, which brings an inactive one back too.
                var roll = random.NextDouble();
                if (body.SceneObject.ActiveSelf && roll < leave)
                {
                    body.SceneObject.SetActive(false);
                }
                else if (!body.SceneObject.ActiveSelf && roll < 0.3)
                {
                    body.SceneObject.SetActive(true);
                }
                else if (roll > 0.97)
                {
                    body.SceneObject.SetActive(false);
                    body.SceneObject.SetActive(true);
                }
            }
            test.World.Physics.Step(Step);
            for (var i = 0; i < count; i++)
            {
                // Activity hasn't changed since the step, so this counts just the bodies that
                // should have moved in it.
                steps[i] += bodies[i].SceneObject.ActiveSelf ? 1 : 0;
            }
        }
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(steps[i] * Step, bodies[i].Transform.Position.X, 3);
        }
        // Makes sure the test had something to test: some bodies must have sat out more than 20 of
        // the 60 steps.
        Assert.Contains(steps, s => s < 40);
    }

    /// <summary>
    /// The circle of radius 0.4 reaches the querier itself and the neighbour, whose box starts at
    /// 0.8 - 0.5 = 0.3. The shape at 0.2 overlaps too but is on another layer, and the far one
    /// starts at 3.5.
    /// </summary>
    [Fact]
    public void OverlapCircleCountsTheMaskedLayerIncludingTheQuerier()
    {
        using var test = new TestWorld();
        const int asteroidLayer = 8;
        var querier = Shape(test.Scene, "Asteroid", "circle", 0f, Vector2.Zero, body: true);
        querier.Layer = asteroidLayer;
        var neighbour = Shape(test.Scene, "Neighbour", "box", 0f, new Vector2(0.8f, 0f), body: true);
        neighbour.Layer = asteroidLayer;
        Shape(test.Scene, "Other layer", "circle", 0f, new Vector2(0.2f, 0f), body: true);
        Shape(test.Scene, "Far", "circle", 0f, new Vector2(4f, 0f), body: true).Layer = asteroidLayer;
        var results = new List<Collider>();

        Assert.Equal(2, test.World.Physics.OverlapCircle(Vector2.Zero, 0.4f, 1 << asteroidLayer, results));
        Assert.Contains(querier.GetComponent<Collider>()!, results);
        Assert.Contains(neighbour.GetComponent<Collider>()!, results);

        // Moved this frame, found at once: queries read the transforms as they are now.
        querier.Transform.Position = new Vector3(-3f, 0f, 0f);
        Assert.Single(test.World.Physics.OverlapCircle(new Vector2(-3f, 0f), 0.1f, 256));
        // The mask has one bit for each layer: 256 is 1 << 8, the asteroids, while 1 stands for
        // layer 0 and so misses the querier.
        Assert.Empty(test.World.Physics.OverlapCircle(new Vector2(-3f, 0f), 0.1f, 1));
    }

    /// <summary>
    /// The query with all mask bits set, filtered by layer afterwards, serves as the yardstick for
    /// the query on one layer. They are compared after an object is added, after two swap layers
    /// and after one is destroyed, so anything kept per layer has to follow these changes.
    /// </summary>
    [Fact]
    public void AOneLayerQueryFindsWhatAnAllLayerQueryFindsOnThatLayerAsObjectsComeGoAndChangeLayer()
    {
        using var test = new TestWorld();
        const int rocks = 8;
        var physics = test.World.Physics;
        var objects = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            // The centres run from -0.4 to 0.35, inside the query circle of 0.5, so being found
            // depends on the layer alone.
            var obj = Shape(test.Scene, "Thing " + i, i % 2 == 0 ? "circle" : "box", 0f, new Vector2(i * 0.15f - 0.4f, 0f), body: true);
            obj.Layer = i % 3 == 0 ? 0 : rocks;
            objects.Add(obj);
        }

        void Agree()
        {
            var one = new List<Collider>();
            var all = new List<Collider>();
            physics.OverlapCircle(Vector2.Zero, 0.5f, 1 << rocks, one);
            physics.OverlapCircle(Vector2.Zero, 0.5f, ~0, all);
            // Compares sequences, so both queries must also list the colliders in the same order.
            Assert.Equal(all.Where(c => c.SceneObject.Layer == rocks), one);
        }

        Agree();
        var late = Shape(test.Scene, "Late", "circle", 0f, new Vector2(0.1f, 0.1f), body: true);
        late.Layer = rocks;
        Agree();
        objects[1].Layer = 0;
        objects[3].Layer = rocks;
        Agree();
        test.Scene.Destroy(objects[2]);
        test.Host.Frames(2);
        Agree();
        // Agreement alone would also hold if both queries were wrong alike, so one newcomer and
        // one object that left the layer are checked by name.
        Assert.Contains(late.GetComponent<Collider>()!, physics.OverlapCircle(Vector2.Zero, 0.5f, 1 << rocks));
        Assert.DoesNotContain(objects[1].GetComponent<Collider>()!, physics.OverlapCircle(Vector2.Zero, 0.5f, 1 << rocks));
    }

    /// <summary>
    /// The point (1.1, 1) lies in both shapes, and the sorting order decides: 6 wins over 5. The
    /// second tap must reach neither of them.
    /// </summary>
    [Fact]
    public void TappingDeliversToTheTopmostColliderUnderThePointer()
    {
        using var test = new TestWorld(scene =>
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            camera.AddComponent<Camera>();
        });
        var below = Shape(test.Scene, "Below", "circle", 0f, new Vector2(1f, 1f), body: false);
        below.AddComponent<SpriteRenderer>().SortingOrder = 5;
        var above = Shape(test.Scene, "Above", "box", 0f, new Vector2(1.2f, 1f), body: false);
        above.AddComponent<SpriteRenderer>().SortingOrder = 6;
        // Converted by the camera, so the test doesn't depend on the size of the screen.
        var pixel = Camera.Main(test.World)!.WorldToScreenPoint(new Vector3(1.1f, 1f, 0f));

        test.Host.Tap(new Vector2(pixel.X, pixel.Y));
        test.Host.Tap(new Vector2(10f, 10f));

        Assert.Equal(new[] { "Tapped" }, above.GetComponent<EventLog>()!.Entries.Where(e => e == "Tapped"));
        Assert.DoesNotContain("Tapped", below.GetComponent<EventLog>()!.Entries);
    }

    /// <summary>
    /// The template is made outside any scene. Values are copied, but the sprite is shared, as
    /// Assert.Same demands.
    /// </summary>
    [Fact]
    public void CopiesKeepTheirTuning()
    {
        using var test = new TestWorld();
        var sprite = new Sprite("Rock", new Vector2(1f, 2f));
        var template = new SceneObject("Rock");
        template.AddComponent<CircleCollider>().Radius = 0.7f;
        template.AddComponent<BoxCollider>().Size = new Vector2(2f, 3f);
        var body = template.AddComponent<RigidBody>();
        body.Mass = 3f;
        body.Drag = 0.5f;
        var renderer = template.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        renderer.SortingOrder = 4;
        renderer.SetFloat("_FlashAmount", 0.25f);

        var copy = test.Scene.Instantiate(template, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        // Changing the copy's value must leave the template's at 0.25, so the two renderers can't
        // share one store of values.
        copy.GetComponent<SpriteRenderer>()!.SetFloat("_FlashAmount", 0.75f);

        Assert.Equal(0.7f, copy.GetComponent<CircleCollider>()!.Radius);
        Assert.Equal(new Vector2(2f, 3f), copy.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(3f, copy.GetComponent<RigidBody>()!.Mass);
        Assert.Equal(0.5f, copy.GetComponent<RigidBody>()!.Drag);
        var copied = copy.GetComponent<SpriteRenderer>()!;
        Assert.Same(sprite, copied.Sprite);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.8f), copied.Color);
        Assert.Equal(4, copied.SortingOrder);
        Assert.Equal(0.75f, copied.GetFloat("_FlashAmount"));
        Assert.Equal(0.25f, renderer.GetFloat("_FlashAmount"));
    }

    /// <summary>
    /// The scales of parent and child multiply to (3, 2). A circle stays a circle and takes the
    /// larger factor, 0.5 * 3 = 1.5; the box takes both and becomes 3 by 2 around the origin, so
    /// its lower left corner is (-1.5, -1).
    /// </summary>
    [Fact]
    public void CollidersFollowScale()
    {
        using var test = new TestWorld();
        var parent = test.Scene.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = test.Scene.CreateObject("Child", parent.Transform);
        child.Transform.LocalScale = new Vector3(1.5f, 1f, 1f);
        var circle = child.AddComponent<CircleCollider>();
        circle.Radius = 0.5f;
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector2(1f, 1f);

        Assert.Equal(1.5f, circle.WorldRadius, 5);
        Assert.Equal(new Rect(-1.5f, -1f, 3f, 2f), box.WorldBounds);
    }
}
