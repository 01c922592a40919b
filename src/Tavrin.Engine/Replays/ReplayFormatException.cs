namespace Tavrin.Engine.Replays;

/// <summary>A recording that cannot be read or played as it stands; the message says why, for the player.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message)
        : base(message)
    {
    }
}
