using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Animation;

/// <summary>
/// A named set of tracks played together. Its <see cref="Length"/> is the last key's time unless set. A looping clip
/// starts again after its length; a clip that does not loop holds its last values. Clips are shared definitions:
/// build them once and hand them to any number of animators and clip players.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = new();
    private float? length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Seconds of one play: the set length, else the time of the last key over all tracks.</summary>
    public float Length
    {
        get
        {
            if (length is { } set)
            {
                return set;
            }
            var last = 0f;
            foreach (var track in tracks)
            {
                var keys = track.Curve.Keys;
                if (keys.Count > 0)
                {
                    last = Math.Max(last, keys[^1].Time);
                }
            }
            return last;
        }
        set => length = Math.Max(0f, value);
    }

    /// <summary>Adds a track and returns the clip, so a clip reads as one expression.</summary>
    public AnimationClip Add(string path, AnimatedProperty property, EasingCurve curve)
    {
        tracks.Add(new AnimationTrack(path, property, curve));
        return this;
    }

    /// <summary>Adds a straight-line track from <paramref name="from"/> at <paramref name="start"/> to <paramref name="to"/> at <paramref name="end"/>.</summary>
    public AnimationClip Linear(string path, AnimatedProperty property, float start, float from, float end, float to) =>
        Add(path, property, EasingCurve.Linear(start, from, end, to));

    /// <summary>Adds a smooth track (flat at both ends) from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimationClip Ease(string path, AnimatedProperty property, float start, float from, float end, float to) =>
        Add(path, property, EasingCurve.EaseInOut(start, from, end, to));

    /// <summary>The clip-local time at which a play that has run <paramref name="elapsed"/> seconds samples.</summary>
    public float TimeAt(float elapsed)
    {
        var l = Length;
        if (l <= 0f)
        {
            return 0f;
        }
        return Loop ? elapsed % l : Math.Min(elapsed, l);
    }

    public override string ToString() => Name;
}
