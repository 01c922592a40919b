using System.Numerics;
using Tavrin.Engine.Rendering;

namespace Tavrin.Game.Content;

/// <summary>
/// The neon outlines of the enemies and their shots, drawn white so each template's colour tints them. Each kind
/// has its own silhouette, so kinds read apart by shape as well as colour. Ships that fly along their nose point
/// it up (+y); ships pushed down their own axis point it down.
/// </summary>
public static class EnemyLooks
{
    private const float Line = 0.06f;
    private const float Thin = 0.035f;
    private const float Glow = 0.7f;
    private const float CoreAlpha = 0.25f;

    private static Vector2 P(float x, float y) => new(x, y);

    private static Sprite Look(string name, float width, float height) => new(name, new Vector2(width, height)) { Glow = Glow };

    /// <summary>A dart pointing down with swept wings.</summary>
    public static Sprite Drone() => Look("Drone", 0.7f, 0.7f)
        .With(SpriteShape.Polygon(true, Line, P(0.5f, 0.05f), P(0.95f, 0.85f), P(0.5f, 0.6f), P(0.05f, 0.85f)).WithAlpha(CoreAlpha))
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.05f), P(0.95f, 0.85f), P(0.5f, 0.6f), P(0.05f, 0.85f)));

    /// <summary>Bat wings around a small body, nose up.</summary>
    public static Sprite Weaver() => Look("Weaver", 0.85f, 0.6f)
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.95f), P(0.62f, 0.55f), P(0.98f, 0.75f), P(0.8f, 0.1f), P(0.5f, 0.3f),
            P(0.2f, 0.1f), P(0.02f, 0.75f), P(0.38f, 0.55f)))
        .With(SpriteShape.Circle(P(0.5f, 0.55f), 0.12f, true));

    /// <summary>A hollow diamond with a cross inside, like a drifting mine.</summary>
    public static Sprite Drifter() => Look("Drifter", 0.6f, 0.6f)
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.02f), P(0.98f, 0.5f), P(0.5f, 0.98f), P(0.02f, 0.5f)))
        .With(SpriteShape.Polyline(Thin, P(0.5f, 0.25f), P(0.5f, 0.75f)))
        .With(SpriteShape.Polyline(Thin, P(0.25f, 0.5f), P(0.75f, 0.5f)));

    /// <summary>An irregular rock outline with a crater; fragments use the same shape smaller.</summary>
    public static Sprite Rock(string name, float size) => Look(name, size, size)
        .With(SpriteShape.Polygon(true, Line, P(0.3f, 0.04f), P(0.72f, 0.08f), P(0.96f, 0.38f), P(0.88f, 0.78f), P(0.6f, 0.97f),
            P(0.22f, 0.9f), P(0.04f, 0.58f), P(0.1f, 0.22f)).WithAlpha(CoreAlpha))
        .With(SpriteShape.Polygon(false, Line, P(0.3f, 0.04f), P(0.72f, 0.08f), P(0.96f, 0.38f), P(0.88f, 0.78f), P(0.6f, 0.97f),
            P(0.22f, 0.9f), P(0.04f, 0.58f), P(0.1f, 0.22f)))
        .With(SpriteShape.Circle(P(0.62f, 0.6f), 0.13f, false, Thin));

    /// <summary>A four-bladed throwing star.</summary>
    public static Sprite Spinner() => Look("Spinner", 0.75f, 0.75f)
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 1f), P(0.6f, 0.6f), P(1f, 0.5f), P(0.6f, 0.4f), P(0.5f, 0f), P(0.4f, 0.4f),
            P(0f, 0.5f), P(0.4f, 0.6f)))
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.08f, true));

    /// <summary>A hexagonal cell with a bright eye, the one that hops.</summary>
    public static Sprite Blinker() => Look("Blinker", 0.65f, 0.65f)
        .With(SpriteShape.Polygon(false, Line, P(0.25f, 0.07f), P(0.75f, 0.07f), P(1f, 0.5f), P(0.75f, 0.93f), P(0.25f, 0.93f), P(0f, 0.5f)))
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.16f, true));

    /// <summary>A broad gunship, nose down, with three gun barrels under it.</summary>
    public static Sprite Gunship() => Look("Gunship", 1.1f, 0.8f)
        .With(SpriteShape.Polygon(true, Line, P(0.5f, 0.1f), P(0.98f, 0.55f), P(0.8f, 0.95f), P(0.2f, 0.95f), P(0.02f, 0.55f)).WithAlpha(CoreAlpha))
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.1f), P(0.98f, 0.55f), P(0.8f, 0.95f), P(0.2f, 0.95f), P(0.02f, 0.55f)))
        .With(SpriteShape.Polyline(Line, P(0.3f, 0.45f), P(0.22f, 0.12f)))
        .With(SpriteShape.Polyline(Line, P(0.5f, 0.3f), P(0.5f, 0f)))
        .With(SpriteShape.Polyline(Line, P(0.7f, 0.45f), P(0.78f, 0.12f)));

    /// <summary>Concentric rings that breathe in and out.</summary>
    public static Sprite Pulsar() => Look("Pulsar", 0.7f, 0.7f)
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.47f, false, Line))
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.28f, false, Thin))
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.1f, true));

    /// <summary>A narrow arrowhead with a forked tail, nose up.</summary>
    public static Sprite Hunter() => Look("Hunter", 0.55f, 0.8f)
        .With(SpriteShape.Polygon(true, Line, P(0.5f, 1f), P(1f, 0.05f), P(0.5f, 0.3f), P(0f, 0.05f)).WithAlpha(CoreAlpha))
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 1f), P(1f, 0.05f), P(0.5f, 0.3f), P(0f, 0.05f)));

    /// <summary>A small raider with a square cockpit, nose up; formations are strings of these.</summary>
    public static Sprite Raider() => Look("Raider", 0.6f, 0.6f)
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.98f), P(0.98f, 0.3f), P(0.7f, 0.02f), P(0.5f, 0.22f), P(0.3f, 0.02f), P(0.02f, 0.3f)))
        .With(SpriteShape.Polygon(true, Thin, P(0.42f, 0.45f), P(0.58f, 0.45f), P(0.58f, 0.62f), P(0.42f, 0.62f)));

    /// <summary>A long lancer, nose down, with twin cannons on its wingtips.</summary>
    public static Sprite Lancer() => Look("Lancer", 1f, 0.9f)
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.02f), P(0.62f, 0.6f), P(0.98f, 0.8f), P(0.98f, 0.98f), P(0.02f, 0.98f),
            P(0.02f, 0.8f), P(0.38f, 0.6f)))
        .With(SpriteShape.Polyline(Line, P(0.1f, 0.8f), P(0.1f, 0.35f)))
        .With(SpriteShape.Polyline(Line, P(0.9f, 0.8f), P(0.9f, 0.35f)));

    /// <summary>A bulging hive, ringed, that bursts into mites.</summary>
    public static Sprite Hive() => Look("Hive", 0.95f, 0.95f)
        .With(SpriteShape.Polygon(true, Line, P(0.5f, 0.02f), P(0.9f, 0.25f), P(0.9f, 0.75f), P(0.5f, 0.98f), P(0.1f, 0.75f), P(0.1f, 0.25f))
            .WithAlpha(CoreAlpha))
        .With(SpriteShape.Polygon(false, Line, P(0.5f, 0.02f), P(0.9f, 0.25f), P(0.9f, 0.75f), P(0.5f, 0.98f), P(0.1f, 0.75f), P(0.1f, 0.25f)))
        .With(SpriteShape.Circle(P(0.35f, 0.5f), 0.1f, false, Thin))
        .With(SpriteShape.Circle(P(0.65f, 0.5f), 0.1f, false, Thin))
        .With(SpriteShape.Circle(P(0.5f, 0.72f), 0.1f, false, Thin))
        .With(SpriteShape.Circle(P(0.5f, 0.28f), 0.1f, false, Thin));

    /// <summary>A tiny triangle, nose down, released by the hive.</summary>
    public static Sprite Mite() => Look("Mite", 0.35f, 0.35f)
        .With(SpriteShape.Polygon(true, Line, P(0.5f, 0.02f), P(0.98f, 0.9f), P(0.02f, 0.9f)));

    /// <summary>Enemy shot: a solid spark in a ring, round so it never reads as one of the ship's thin bolts.</summary>
    public static Sprite Spark() => Look("Spark", 0.26f, 0.26f)
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.22f, true))
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.46f, false, Thin));

    /// <summary>Enemy shot: a filled diamond pointing along its flight.</summary>
    public static Sprite Shard() => Look("Shard", 0.2f, 0.42f)
        .With(SpriteShape.Polygon(true, Line, P(0.5f, 0f), P(1f, 0.55f), P(0.5f, 1f), P(0f, 0.55f)));

    /// <summary>The dot the death bursts throw about.</summary>
    public static Sprite Ember() => Look("Ember", 0.12f, 0.12f)
        .With(SpriteShape.Circle(P(0.5f, 0.5f), 0.45f, true));
}
