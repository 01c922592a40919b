namespace Tavrin.Engine.Animation;

/// <summary>
/// What a set of clips animates, worked out once for every object that plays them: the distinct properties the
/// clips key (each a path below the animated object, split into child names, and a property), in order of first
/// appearance, and for each clip which of them each of its tracks writes. An <see cref="AnimationBinding"/> then
/// only has to find those objects below one animated object.
/// </summary>
internal sealed class AnimationLayout
{
    private readonly AnimationClip[] clips;
    private readonly int[][] maps;

    private AnimationLayout(AnimationClip[] clips, int[][] maps, (string[] Path, AnimatedProperty Property)[] keys)
    {
        this.clips = clips;
        this.maps = maps;
        Keys = keys;
    }

    /// <summary>The distinct keyed properties; a path of no names is the animated object itself.</summary>
    public (string[] Path, AnimatedProperty Property)[] Keys { get; }

    public static AnimationLayout Of(IEnumerable<AnimationClip> source)
    {
        var clips = new List<AnimationClip>();
        var maps = new List<int[]>();
        var keys = new List<(string Path, AnimatedProperty Property)>();
        foreach (var clip in source)
        {
            if (clips.Contains(clip))
            {
                continue;
            }
            var map = new int[clip.Tracks.Count];
            for (var i = 0; i < map.Length; i++)
            {
                var key = (clip.Tracks[i].Path, clip.Tracks[i].Property);
                var k = keys.IndexOf(key);
                if (k < 0)
                {
                    k = keys.Count;
                    keys.Add(key);
                }
                map[i] = k;
            }
            clips.Add(clip);
            maps.Add(map);
        }
        var split = keys.Select(k => (string.IsNullOrEmpty(k.Path) ? Array.Empty<string>() : k.Path.Split('/'), k.Property)).ToArray();
        return new AnimationLayout(clips.ToArray(), maps.ToArray(), split);
    }

    /// <summary>For each track of <paramref name="clip"/>, the index of the key it writes; null for a clip not in the set.</summary>
    public int[]? MapOf(AnimationClip clip)
    {
        for (var i = 0; i < clips.Length; i++)
        {
            if (clips[i] == clip)
            {
                return maps[i];
            }
        }
        return null;
    }

    /// <summary>True while the controller's states still hold exactly these clips with these many tracks.</summary>
    public bool Matches(AnimatorController controller)
    {
        var next = 0;
        var layers = controller.Layers;
        for (var l = 0; l < layers.Count; l++)
        {
            var states = layers[l].States;
            for (var s = 0; s < states.Count; s++)
            {
                if (states[s].Clip is not { } clip)
                {
                    continue;
                }
                // A clip already seen in an earlier state adds nothing.
                if (next < clips.Length && clips[next] == clip && maps[next].Length == clip.Tracks.Count)
                {
                    next++;
                }
                else if (MapOf(clip) is not { } map || map.Length != clip.Tracks.Count)
                {
                    return false;
                }
            }
        }
        return next == clips.Length;
    }
}
