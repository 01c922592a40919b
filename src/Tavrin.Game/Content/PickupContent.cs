using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Particles;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>
/// The pickups and the buff icons: one template per pickup ("Rapid", "Triple", "Big", "Shield"), each a glowing
/// ring in its buff's colour around the buff's icon, with a white ring beating out from it (no enemy has one, so
/// a pickup never reads as an enemy of the same hue) and the burst it leaves when collected; and the icon sprites
/// under "Buff_NoGlow/" that the buff dials show (the laser's too).
/// </summary>
public static class PickupContent
{
    /// <summary>Where the pickup templates are registered as resources; the pickup's name is appended.</summary>
    public const string TemplatePath = "Pickups/";

    /// <summary>The buffs a pickup can give, which are also the names of the pickup templates.</summary>
    public static readonly IReadOnlyList<string> Names = new[] { "Rapid", "Triple", "Big", "Shield" };

    // Seconds of buff a pickup gives before upgrades.
    private const int BuffSeconds = 5;

    private const float PickupSize = 0.62f;
    private const float PickupColliderRadius = 0.34f;
    private const float PickupRingWidth = 0.045f;
    private const float PickupGlow = 0.4f;
    private const float IconScale = 0.6f;
    private const float IconStrokeInPickup = 0.04f;
    private const float IconSpriteSize = 1f;
    private const float IconStroke = 0.1f;

    private const float EffectSeconds = 1f;
    private const int EffectParticles = 26;
    private const float EffectParticleLifeMin = 0.3f;
    private const float EffectParticleLifeMax = 0.6f;
    private const float EffectSpeedMin = 1.5f;
    private const float EffectSpeedMax = 4f;
    private const float EffectSizeMin = 0.06f;
    private const float EffectSizeMax = 0.13f;
    private const float EffectDamping = 2.5f;
    private const int PickupSortingOrder = 5;

    // The beat: a thin ring in a whitened buff colour, swelling from the pickup's edge.
    private const float PulseStroke = 0.035f;
    private const float PulseWhiten = 0.55f;

    /// <summary>The colour of each buff: its pickup, its collection burst and the light of its icon.</summary>
    public static readonly IReadOnlyDictionary<string, Color> BuffColors = new Dictionary<string, Color>
    {
        ["Rapid"] = new(1f, 0.86f, 0.2f),
        ["Triple"] = new(1f, 0.35f, 0.95f),
        ["Big"] = new(1f, 0.5f, 0.15f),
        ["Shield"] = new(0.3f, 0.85f, 1f),
        ["Laser"] = new(1f, 0.25f, 0.3f),
    };

    // Icons in the unit square: "Rapid" two chevrons that speed upward, "Triple" a fan of three shots, "Big" one
    // fat shot, "Shield" a shield, "Laser" a beam.
    private static SpriteShape[] IconShapes(string buff, float stroke) => buff switch
    {
        "Rapid" => new[]
        {
            SpriteShape.Polyline(stroke, new(0.18f, 0.5f), new(0.5f, 0.8f), new(0.82f, 0.5f)),
            SpriteShape.Polyline(stroke, new(0.18f, 0.22f), new(0.5f, 0.52f), new(0.82f, 0.22f)),
        },
        "Triple" => new[]
        {
            SpriteShape.Polyline(stroke, new(0.5f, 0.15f), new(0.5f, 0.62f)),
            SpriteShape.Polyline(stroke, new(0.44f, 0.15f), new(0.22f, 0.58f)),
            SpriteShape.Polyline(stroke, new(0.56f, 0.15f), new(0.78f, 0.58f)),
            SpriteShape.Circle(new(0.5f, 0.78f), 0.1f, filled: true),
            SpriteShape.Circle(new(0.17f, 0.72f), 0.1f, filled: true),
            SpriteShape.Circle(new(0.83f, 0.72f), 0.1f, filled: true),
        },
        "Big" => new[]
        {
            SpriteShape.Polygon(true, stroke,
                new(0.5f, 0.92f), new(0.76f, 0.66f), new(0.76f, 0.34f), new(0.5f, 0.1f), new(0.24f, 0.34f), new(0.24f, 0.66f)),
        },
        "Shield" => new[]
        {
            SpriteShape.Polygon(false, stroke,
                new(0.5f, 0.92f), new(0.86f, 0.76f), new(0.8f, 0.38f), new(0.5f, 0.08f), new(0.2f, 0.38f), new(0.14f, 0.76f)),
            SpriteShape.Polygon(true, stroke,
                new(0.5f, 0.74f), new(0.7f, 0.65f), new(0.66f, 0.42f), new(0.5f, 0.26f), new(0.34f, 0.42f), new(0.3f, 0.65f))
                .WithAlpha(0.45f),
        },
        "Laser" => new[]
        {
            SpriteShape.Polygon(true, stroke, new(0.4f, 0.05f), new(0.6f, 0.05f), new(0.6f, 0.95f), new(0.4f, 0.95f)),
            SpriteShape.Polygon(true, stroke, new(0.28f, 0.05f), new(0.72f, 0.05f), new(0.72f, 0.95f), new(0.28f, 0.95f))
                .WithAlpha(0.3f),
            SpriteShape.Polyline(stroke, new(0.18f, 0.12f), new(0.5f, 0.02f), new(0.82f, 0.12f)),
        },
        _ => Array.Empty<SpriteShape>(),
    };

    public static void Build(Scene scene)
    {
        var resources = scene.World.Resources;
        foreach (var (buff, _) in BuffColors)
        {
            resources.Add(BuffRadialSlider.IconPath + buff, Icon(buff));
        }
        foreach (var name in Names)
        {
            resources.Add(TemplatePath + name, PickupTemplate(name, BuffColors[name]));
        }
    }

    /// <summary>The pickup templates the spawn director drops, in <see cref="Names"/> order.</summary>
    public static List<SceneObject> Templates(World world)
    {
        var list = new List<SceneObject>();
        foreach (var name in Names)
        {
            if (world.Resources.Load<SceneObject>(TemplatePath + name) is { } template)
            {
                list.Add(template);
            }
        }
        return list;
    }

    private static Sprite Icon(string buff)
    {
        var sprite = new Sprite(BuffRadialSlider.IconPath + buff, new Vector2(IconSpriteSize));
        sprite.Shapes.AddRange(IconShapes(buff, IconStroke));
        return sprite;
    }

    private static SceneObject PickupTemplate(string name, Color color)
    {
        var pickup = new SceneObject(name) { Tag = GameTags.Pickup, Pooled = true };
        var ring = new Sprite("Pickup " + name, new Vector2(PickupSize)) { Glow = PickupGlow }
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.47f, filled: false, PickupRingWidth))
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.4f, filled: false, PickupRingWidth * 0.5f).WithAlpha(0.35f));
        pickup.AddComponent<SpriteRenderer>().Sprite = ring;
        pickup.GetComponent<SpriteRenderer>()!.Color = color;
        pickup.GetComponent<SpriteRenderer>()!.SortingOrder = PickupSortingOrder;
        pickup.AddComponent<CircleCollider>().Radius = PickupColliderRadius;
        pickup.AddComponent<RigidBody>();
        pickup.AddComponent<DestroyOnInvisible>();
        // Kills beside the view drop pickups no camera will show; those go once far outside the play area.
        pickup.AddComponent<DestroyOutsidePlayArea>();
        var component = pickup.AddComponent<Pickup>();
        component.Time = BuffSeconds;
        component.PickupEffect = CollectEffect(name, color);

        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(pickup.Transform, keepWorldPlacement: false);
        var iconSprite = new Sprite("Pickup Icon " + name, new Vector2(PickupSize * IconScale)) { Glow = PickupGlow };
        iconSprite.Shapes.AddRange(IconShapes(name, IconStrokeInPickup));
        var iconRenderer = icon.AddComponent<SpriteRenderer>();
        iconRenderer.Sprite = iconSprite;
        iconRenderer.Color = Color.Lerp(color, Color.White, 0.5f);
        iconRenderer.SortingOrder = PickupSortingOrder + 1;

        var pulse = new SceneObject("Pulse");
        pulse.Transform.SetParent(pickup.Transform, keepWorldPlacement: false);
        var pulseRenderer = pulse.AddComponent<SpriteRenderer>();
        pulseRenderer.Sprite = new Sprite("Pickup Pulse", new Vector2(PickupSize)) { Glow = PickupGlow }
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.47f, filled: false, PulseStroke));
        pulseRenderer.Color = Color.Lerp(color, Color.White, PulseWhiten);
        pulseRenderer.SortingOrder = PickupSortingOrder - 1;
        pulse.AddComponent<PulseRing>();
        return pickup;
    }

    private static SceneObject CollectEffect(string name, Color color)
    {
        var effect = BurstKit.OneShot(name + " Pickup Effect", EffectParticles, EffectSeconds,
            FloatRange.Between(EffectParticleLifeMin, EffectParticleLifeMax), FloatRange.Between(EffectSpeedMin, EffectSpeedMax),
            FloatRange.Between(EffectSizeMin, EffectSizeMax), 0.1f, PickupSortingOrder, EffectSeconds);
        var burst = effect.GetComponent<ParticleEmitter>()!;
        burst.StartColor = ColorRange.Between(color, Color.White);
        burst.Damping = EffectDamping;
        burst.SizeOverLifetime = EasingCurve.Linear(0f, 1f, 1f, 0.3f);
        return effect;
    }
}
