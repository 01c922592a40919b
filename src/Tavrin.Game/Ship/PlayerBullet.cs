using System.Globalization;
using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Ship;

/// <summary>
/// A player bullet: one push along its own up direction at launch, then straight on. On hitting an enemy it
/// measures how far it flew, in hundredths of the screen, reports it and calls out very short and very long
/// hits. A normal bullet vanishes on a hit; a big one flies on through.
/// </summary>
public class PlayerBullet : Component
{
    private const float CloseCall = 10f;
    private const float LongShot = 60f;
    private const int MeasureDecimals = 3;

    public delegate void CollidedDelegate(float distance);

    /// <summary>Raised on every measured hit, with the distance flown in hundredths of the screen.</summary>
    public static event CollidedDelegate? Collided
    {
        add => WorldState.Of<Events>().Collided += value;
        remove => WorldState.Of<Events>().Collided -= value;
    }

    // The current world's listeners.
    private sealed class Events
    {
        public CollidedDelegate? Collided;
    }

    public int MoveSpeed;
    public bool bigShot;
    public SceneObject? DestroyEffect;

    private Vector3 firePos;

    protected override void OnFirstFrame()
    {
        firePos = Transform.Position;
        var up = Transform.Up;
        GetComponent<RigidBody>()!.AddForce(new Vector2(up.X, up.Y) * MoveSpeed);
    }

    protected override void OnContactBegin(Collider other)
    {
        if (other.Tag != GameTags.Enemy)
        {
            return;
        }
        // Enemies named with an underscore are left out of the hit measurement.
        if (!other.Name.Contains('_'))
        {
            var distance = DistanceFlown();
            WorldState.Of<Events>().Collided?.Invoke(distance);
            // The call-outs are only seen, so a world that draws nothing posts none.
            if (distance < CloseCall && World.DrawsVisuals)
            {
                Announce(closeCallLines, "Close call! (", CloseCallKind, distance);
            }
            if (distance > LongShot && World.DrawsVisuals)
            {
                Announce(longShotLines, "Long shot! (", LongShotKind, distance);
            }
        }
        if (bigShot)
        {
            return;
        }
        // The spark is only seen: while nothing is drawn (headless, the server's check) it is not made at all.
        if (DestroyEffect is not null && World.DrawsVisuals)
        {
            Instantiate(DestroyEffect, Transform.Position, Transform.Rotation);
        }
        Destroy(SceneObject);
    }

    protected override void OnBecameInvisible()
    {
        // Bullets that miss go as soon as they leave the view.
        Destroy(SceneObject);
    }

    private float DistanceFlown()
    {
        var camera = Camera.Main(World)!;
        var from = camera.WorldToViewportPoint(firePos);
        var to = camera.WorldToViewportPoint(Transform.Position);
        var hundredths = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y)) * 100f;
        // The camera's conversions leave a few millionths of noise; without rounding, a shot of exactly ten
        // hundredths could read 9.99999 and count as a close call.
        return MathF.Round(hundredths, MeasureDecimals);
    }

    // Each line is made once, when the game starts, for every whole distance (a shot flies at most a view's diagonal,
    // about 140 hundredths), so a hit in play never builds a text.
    private static readonly string[] closeCallLines = Lines("Close call! (", (int)CloseCall + 1);
    private static readonly string[] longShotLines = Lines("Long shot! (", 256);

    private static string[] Lines(string opening, int count)
    {
        var lines = new string[count];
        for (var whole = 0; whole < count; whole++)
        {
            lines[whole] = Line(opening, whole);
        }
        return lines;
    }

    private static string Line(string opening, int whole) => opening + whole.ToString(CultureInfo.InvariantCulture) + "m)";

    // A run of hits of one kind shows as one line with a count, whatever each one's distance.
    private const string CloseCallKind = "Close call!";
    private const string LongShotKind = "Long shot!";

    private static void Announce(string[] made, string opening, string kind, float distance)
    {
        var whole = (int)distance;
        var line = whole >= 0 && whole < made.Length ? made[whole] : Line(opening, whole);
        UIControl.instance!.messages.NewMessage(line, kind);
    }
}
