/*
 * Checks how enemies follow way-point routes and how a group leader produces its followers. Route
 * and Follower build a small path and a body to fly it, both to be set up before the first frame
 * runs. The formation tests create leaders with an EnemyGroup, let game time pass, and recognise
 * copies by the "(Clone)" that copying adds to a name. They then compare the copies' number,
 * timing, route and flash state with those of the leader.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Tests;

public class FormationTests
{
    private static MovementPath Route(Engine.Scene.Scene scene, MovementPath.PathTypes type, params Vector2[] points)
    {
        var root = scene.CreateObject("Route");
        var route = root.AddComponent<MovementPath>();
        route.PathType = type;
        var entry = scene.CreateObject("Entry", root.Transform);
        // Far enough from the first way point that it lies outside the tightest turn.
        entry.Transform.LocalPosition = new Vector3(0f, 5.5f, 0f);
        route.EntryPoint = entry.Transform;
        // Way points are named by position, 0 as A and 2 as C, so that a flight can be written as
        // a string of letters. ToArray creates them now and once only.
        route.PathSequence = points.Select((p, i) =>
        {
            var point = scene.CreateObject(((char)('A' + i)).ToString(), root.Transform);
            point.Transform.LocalPosition = new Vector3(p, 0f);
            return point.Transform;
        }).ToArray();
        return route;
    }

    private static SceneObject Follower(Engine.Scene.Scene scene, params MovementPath[] options)
    {
        var follower = EnemyKit.Body(scene, "Follower", Vector2.Zero);
        var path = follower.AddComponent<EnemyMoveOnPath>();
        path.PathOptions = options;
        // The formations' tuning: at the default speed and turn the nose comes round too slowly near a way point
        // for routes as small as these.
        path.Speed = 3.2f;
        path.RotSpeed = 280f;
        return follower;
    }

    /// <summary>
    /// A loop goes from the last point straight to the first, C to A, while a linear route turns
    /// back at its ends: A B C B A B C.
    /// </summary>
    [Theory]
    [InlineData(MovementPath.PathTypes.loop, "ABCABCA")]
    [InlineData(MovementPath.PathTypes.linear, "ABCBABC")]
    public void AFollowerFliesItsRouteInOrder(MovementPath.PathTypes type, string expected)
    {
        using var game = new GameHarness();
        var route = Route(game.Scene, type, new Vector2(-1.5f, 2.5f), new Vector2(1.5f, 2.5f), new Vector2(0f, -0.5f));
        var follower = Follower(game.Scene, route);
        var path = follower.GetComponent<EnemyMoveOnPath>()!;
        game.Frames(1);
        // The follower was created at the origin, so being at the entry's height after one frame
        // shows that it was moved there.
        Assert.Equal(route.EntryPoint!.Position.Y, follower.Transform.Position.Y, 1);

        var visited = "";
        // Stops after 40 seconds, so a follower that gets stuck yields a short string and a failed
        // comparison, not an endless loop.
        for (var i = 0; i < 60 * 40 && visited.Length < expected.Length; i++)
        {
            var name = path.Target!.SceneObject.Name;
            // A target is held for many frames, so a letter is added only when it differs from the
            // last one.
            if (visited.Length == 0 || visited[^1] != name[0])
            {
                visited += name;
            }
            game.Frames(1);
        }
        Assert.Equal(expected, visited);
    }

    [Fact]
    public void FormationsHaveTheirSizeInMembersEachAboutEquallyOften()
    {
        using var game = new GameHarness();
        const int leaders = 300;
        for (var i = 0; i < leaders; i++)
        {
            var leader = game.Scene.CreateObject("L" + i);
            var group = leader.AddComponent<EnemyGroup>();
            group.GroupSize = new Vector2(2f, 4f);
            // With no spacing, the copies need no game time between them and are all out within
            // the 8 frames below.
            group.spacing = 0f;
        }
        game.Frames(8);
        // Indexed by formation size, leader included: 2 to 4 copies make 3 to 5 members. The name
        // is compared whole, so "L1(Clone)" does not pick up copies of L10.
        var members = new int[7];
        for (var i = 0; i < leaders; i++)
        {
            var name = "L" + i + "(Clone)";
            members[1 + game.Scene.Objects.Count(o => o.Exists && o.Name == name)]++;
        }
        Assert.Equal(leaders, members[3] + members[4] + members[5]);
        // An even spread gives 100 of each size with a standard deviation of about 8, so 70 to 130
        // leaves room for chance but not for a real bias.
        Assert.All(new[] { members[3], members[4], members[5] }, n => Assert.InRange(n, 70, 130));
    }

    [Fact]
    public void CopiesFollowOneSpacingApartShareTheLeadersRouteAndNeverLeadThemselves()
    {
        using var game = new GameHarness();
        var routes = new[]
        {
            Route(game.Scene, MovementPath.PathTypes.loop, new Vector2(-1.5f, 2f), new Vector2(1.5f, 2f), new Vector2(0f, -1f)),
            Route(game.Scene, MovementPath.PathTypes.linear, new Vector2(1.5f, 2f), new Vector2(-1.5f, -1f)),
            Route(game.Scene, MovementPath.PathTypes.loop, new Vector2(0f, 2.5f), new Vector2(1.5f, 0f), new Vector2(-1.5f, 0f)),
        };
        var template = EnemyKit.BodyTemplate("Raider Group");
        template.AddComponent<EnemyMoveOnPath>().PathOptions = routes;
        var formation = template.AddComponent<EnemyGroup>();
        formation.GroupSize = new Vector2(3f, 3f);
        formation.spacing = 0.3f;
        var leader = game.Scene.Instantiate(template);

        // The leader is itself a copy of the template, so its followers carry the suffix twice.
        List<SceneObject> Copies() => game.Scene.Objects.Where(o => o.Exists && o.Name == "Raider Group(Clone)(Clone)").ToList();
        // The first copy comes at once and the others 0.3 seconds apart: one at 0.25, two at 0.35,
        // three at 0.65. The 2 seconds after that show that the leader stops at its group size.
        game.Frames(1);
        Assert.Single(Copies());
        game.GameSeconds(0.25);
        Assert.Single(Copies());
        game.GameSeconds(0.1);
        Assert.Equal(2, Copies().Count);
        game.GameSeconds(0.3);
        Assert.Equal(3, Copies().Count);
        game.GameSeconds(2);
        Assert.Equal(3, Copies().Count);

        var route = leader.GetComponent<EnemyMoveOnPath>()!.MyPath;
        Assert.NotNull(route);
        Assert.All(Copies(), copy =>
        {
            // There are three routes to pick from, so copies choosing for themselves could end up
            // on another one than the leader's.
            Assert.Same(route, copy.GetComponent<EnemyMoveOnPath>()!.MyPath);
            Assert.Same(leader, copy.GetComponent<EnemyMoveOnPath>()!.leader);
            // A copy's own copies would bear a third suffix and not be counted above, so this is
            // what shows that copies do not lead.
            Assert.False(copy.GetComponent<EnemyGroup>()!.Enabled);
        });
    }

    [Fact]
    public void CopiesMadeWhileTheLeaderFlashesFromAHitDoNotStayFlashed()
    {
        using var game = new GameHarness();
        game.QuietSky();
        var template = EnemyKit.EnemyTemplate("Flash Group", health: 5);
        var formation = template.AddComponent<EnemyGroup>();
        formation.GroupSize = new Vector2(4f, 4f);
        // Little more than a frame at 60 a second, so the remaining copies are made soon after the
        // hit.
        formation.spacing = 0.02f;
        var leader = game.Scene.Instantiate(template, new Vector3(0f, 2f, 0f), System.Numerics.Quaternion.Identity);
        game.Frames(1);
        // The hit flash outlasts the next few copies.
        leader.GetComponent<Enemy>()!.DecreaseHealth();
        // Makes sure that the flash is really on while copying goes on; without it the zeros below
        // would prove nothing.
        Assert.NotEqual(0f, leader.GetComponent<Renderer>()!.GetFloat("_FlashAmount"));
        game.GameSeconds(0.5);
        var copies = game.Scene.Objects.Where(o => o.Exists && o.Name == "Flash Group(Clone)(Clone)").ToList();
        Assert.Equal(4, copies.Count);
        Assert.Equal(0f, leader.GetComponent<Renderer>()!.GetFloat("_FlashAmount"));
        // By now the leader's flash has run out. A copy that had taken over the flash amount
        // without anything to fade it would still show it here.
        Assert.All(copies, copy => Assert.Equal(0f, copy.GetComponent<Renderer>()!.GetFloat("_FlashAmount")));
    }
}
