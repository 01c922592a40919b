namespace Tavrin.Server.Scores;

/// <summary>
/// A checker process ended before it answered. <see cref="Blameless"/>: it was stopped for another replay known to be
/// at fault, so this one may be played again like any other; otherwise any replay in it may have ended it.
/// </summary>
public sealed class CheckerLostException : Exception
{
    public CheckerLostException(bool blameless)
        : base("The replay checker ended before it answered.")
    {
        Blameless = blameless;
    }

    public bool Blameless { get; }
}
