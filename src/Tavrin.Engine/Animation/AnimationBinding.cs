using System.Numerics;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Engine.Animation;

/// <summary>
/// The tracks of a set of clips resolved to the objects below one animated object, once, with each property's
/// resting value taken at that moment. Sampling a clip writes its keyed properties; the others can be put back to
/// rest, so a state that does not key a property shows it as it was before any animation.
/// </summary>
internal sealed class AnimationBinding
{
    private readonly AnimationLayout layout;
    // One per key of the layout; a key whose object is missing below this animated object is left unbound.
    private readonly Target[] targets;
    private readonly bool[] keyedScratch;

    public AnimationBinding(SceneObject root, AnimationLayout layout)
    {
        this.layout = layout;
        targets = new Target[layout.Keys.Length];
        keyedScratch = new bool[targets.Length];
        Bind(root);
    }

    /// <summary>
    /// <paramref name="spare"/> bound anew below <paramref name="root"/> when it has the layout (an animator made from a
    /// destroyed one keeps its binding for this), else a new binding.
    /// </summary>
    public static AnimationBinding For(SceneObject root, AnimationLayout layout, AnimationBinding? spare)
    {
        if (spare is null || !ReferenceEquals(spare.layout, layout))
        {
            return new AnimationBinding(root, layout);
        }
        spare.Bind(root);
        return spare;
    }

    // Finds each key's object below the root and takes its resting value now.
    private void Bind(SceneObject root)
    {
        var keys = layout.Keys;
        for (var k = 0; k < keys.Length; k++)
        {
            targets[k] = Find(root, keys[k].Path) is { } obj ? Target.Bind(obj, keys[k].Property) : default;
        }
    }

    public bool Covers(AnimationClip clip) => layout.MapOf(clip) is not null;

    /// <summary>Writes <paramref name="clip"/>'s tracks at clip time <paramref name="time"/>; with <paramref name="restOthers"/> every other bound property goes back to rest.</summary>
    public void Apply(AnimationClip? clip, float time, bool restOthers)
    {
        if (restOthers)
        {
            Array.Clear(keyedScratch);
        }
        if (clip is not null && layout.MapOf(clip) is { } map)
        {
            var tracks = clip.Tracks;
            for (var i = 0; i < map.Length; i++)
            {
                var t = map[i];
                if (!targets[t].Bound)
                {
                    continue;
                }
                targets[t].Write(tracks[i].Curve.Evaluate(time));
                if (restOthers)
                {
                    keyedScratch[t] = true;
                }
            }
        }
        if (!restOthers)
        {
            return;
        }
        for (var t = 0; t < targets.Length; t++)
        {
            if (targets[t].Bound && !keyedScratch[t])
            {
                targets[t].WriteRest();
            }
        }
    }

    private static SceneObject? Find(SceneObject root, string[] path)
    {
        var current = root.Transform;
        foreach (var part in path)
        {
            current = current.Find(part);
            if (current is null)
            {
                return null;
            }
        }
        return current.SceneObject;
    }

    /// <summary>One property of one object, with its resting value.</summary>
    private readonly struct Target
    {
        private readonly SceneObject obj;
        private readonly RectTransform? rect;
        private readonly Graphic? graphic;
        private readonly CanvasGroup? group;
        private readonly AnimatedProperty property;
        private readonly float rest;

        private Target(SceneObject obj, AnimatedProperty property)
        {
            this.obj = obj;
            this.property = property;
            rect = obj.GetComponent<RectTransform>();
            graphic = obj.GetComponent<Graphic>();
            group = obj.GetComponent<CanvasGroup>();
            rest = 0f;
            rest = Read();
        }

        public static Target Bind(SceneObject obj, AnimatedProperty property) => new(obj, property);

        /// <summary>False for the empty target of a key whose object was not found.</summary>
        public bool Bound => obj is not null;

        public void WriteRest() => Set(rest, offsetFromRest: false);

        public void Write(float value) => Set(value, offsetFromRest: true);

        private float Read()
        {
            var t = obj.Transform;
            return property switch
            {
                AnimatedProperty.PositionX => rect is not null ? rect.AnimatedOffset.X : t.LocalPosition.X,
                AnimatedProperty.PositionY => rect is not null ? rect.AnimatedOffset.Y : t.LocalPosition.Y,
                AnimatedProperty.ScaleX => t.LocalScale.X,
                AnimatedProperty.ScaleY => t.LocalScale.Y,
                AnimatedProperty.Rotation => Rotations.ZDegrees(t.LocalRotation),
                AnimatedProperty.ColorR => graphic?.Color.R ?? 0f,
                AnimatedProperty.ColorG => graphic?.Color.G ?? 0f,
                AnimatedProperty.ColorB => graphic?.Color.B ?? 0f,
                AnimatedProperty.ColorA => graphic?.Color.A ?? 0f,
                AnimatedProperty.GroupAlpha => group?.Alpha ?? 1f,
                _ => 0f,
            };
        }

        private void Set(float value, bool offsetFromRest)
        {
            var t = obj.Transform;
            switch (property)
            {
                case AnimatedProperty.PositionX:
                case AnimatedProperty.PositionY:
                    var x = property == AnimatedProperty.PositionX;
                    if (rect is not null)
                    {
                        // The interface element's offset is owned by animation: the value is the offset itself.
                        var offset = rect.AnimatedOffset;
                        rect.AnimatedOffset = x ? offset with { X = value } : offset with { Y = value };
                    }
                    else
                    {
                        var p = t.LocalPosition;
                        var v = offsetFromRest ? rest + value : value;
                        t.LocalPosition = x ? p with { X = v } : p with { Y = v };
                    }
                    break;
                case AnimatedProperty.ScaleX:
                    t.LocalScale = t.LocalScale with { X = value };
                    break;
                case AnimatedProperty.ScaleY:
                    t.LocalScale = t.LocalScale with { Y = value };
                    break;
                case AnimatedProperty.Rotation:
                    t.LocalRotation = Rotations.AboutZ(value);
                    break;
                case AnimatedProperty.ColorR when graphic is not null:
                    graphic.Color = graphic.Color with { R = value };
                    break;
                case AnimatedProperty.ColorG when graphic is not null:
                    graphic.Color = graphic.Color with { G = value };
                    break;
                case AnimatedProperty.ColorB when graphic is not null:
                    graphic.Color = graphic.Color with { B = value };
                    break;
                case AnimatedProperty.ColorA when graphic is not null:
                    graphic.Color = graphic.Color with { A = value };
                    break;
                case AnimatedProperty.GroupAlpha when group is not null:
                    group.Alpha = value;
                    break;
            }
        }
    }
}
