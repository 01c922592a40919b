namespace Tavrin.Engine.Animation;

/// <summary>A state of an animator layer: the clip it plays, how fast, and the transitions out of it, tried in order.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Clip { get; }

    /// <summary>Play speed; the state's length is the clip's length divided by it.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of one play of the state (0 without a clip).</summary>
    public float Length => Clip is null || Speed <= 0f ? 0f : Clip.Length / Speed;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds a transition to <paramref name="destination"/>; refine it with its When / OnTrigger / AfterExitTime.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var transition = new AnimatorTransition(destination);
        transitions.Add(transition);
        return transition;
    }

    public override string ToString() => Name;
}
