namespace Tavrin.Engine.Animation;

/// <summary>
/// The current state of an animator layer: its name and hash, its <see cref="Length"/> in seconds (one play, speed
/// included), and how far it has played as a fraction of that length (beyond 1 once a looping or finished state runs on).
/// </summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float Length, float NormalizedTime, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
