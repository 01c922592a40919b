using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Animation;

/// <summary>
/// Plays named clips on its object and the objects below it, one at a time: <see cref="Play(string)"/> starts a clip
/// from its beginning (a banner's "textAnimation"), each frame samples it, and a clip that does not loop stops at its
/// end holding its last values. Properties the playing clip does not key are left alone. With
/// <see cref="PlayOnEnable"/> the first clip starts whenever the object becomes live. Game time by default;
/// <see cref="UseRealTime"/> plays through a pause.
/// </summary>
public sealed class ClipPlayer : Component
{
    [Serialized] private List<AnimationClip> clips = new();
    [Serialized] private bool playOnEnable;
    [Serialized] private bool useRealTime;
    private AnimationBinding? binding;
    private AnimationClip? playing;
    private float elapsed;

    /// <summary>The clips this player knows, by name; the first is the default.</summary>
    public IReadOnlyList<AnimationClip> Clips => clips;

    public bool PlayOnEnable
    {
        get => playOnEnable;
        set => playOnEnable = value;
    }

    public bool UseRealTime
    {
        get => useRealTime;
        set => useRealTime = value;
    }

    /// <summary>True while a clip plays (a looping clip plays until stopped).</summary>
    public bool IsPlaying => playing is not null;

    /// <summary>The clip that plays, or null.</summary>
    public AnimationClip? Current => playing;

    /// <summary>Seconds since the playing clip started.</summary>
    public float PlayTime => elapsed;

    /// <summary>Adds a clip (one per name: a clip with the same name is replaced) and returns the player.</summary>
    public ClipPlayer AddClip(AnimationClip clip)
    {
        var index = clips.FindIndex(c => c.Name == clip.Name);
        if (index >= 0)
        {
            clips[index] = clip;
        }
        else
        {
            clips.Add(clip);
        }
        binding = null;
        return this;
    }

    public AnimationClip? GetClip(string name)
    {
        foreach (var clip in clips)
        {
            if (clip.Name == name)
            {
                return clip;
            }
        }
        return null;
    }

    /// <summary>Plays the first clip from its start; false when there is none.</summary>
    public bool Play() => clips.Count > 0 && Start(clips[0]);

    /// <summary>Plays the clip named <paramref name="name"/> from its start; false (and nothing changes) when there is none.</summary>
    public bool Play(string name) => GetClip(name) is { } clip && Start(clip);

    /// <summary>Stops playing, leaving the properties as they are.</summary>
    public void Stop() => playing = null;

    public bool IsPlayingClip(string name) => playing is not null && playing.Name == name;

    protected internal override void OnEnabled()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => playing = null;

    protected internal override void OnFrame()
    {
        if (playing is null)
        {
            return;
        }
        var clock = World.Clock;
        elapsed += useRealTime ? clock.RealDeltaTime : clock.DeltaTime;
        Sample();
        if (!playing.Loop && elapsed >= playing.Length)
        {
            playing = null;
        }
    }

    private bool Start(AnimationClip clip)
    {
        playing = clip;
        elapsed = 0f;
        Sample();
        return true;
    }

    private void Sample()
    {
        if (binding is null || !binding.Covers(playing!))
        {
            binding = new AnimationBinding(SceneObject, AnimationLayout.Of(clips.Contains(playing!) ? clips : [.. clips, playing!]));
        }
        binding.Apply(playing, playing!.TimeAt(elapsed), restOthers: false);
    }
}
