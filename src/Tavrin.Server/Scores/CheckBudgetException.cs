namespace Tavrin.Server.Scores;

/// <summary>A replay stopped by its checker because it spent its time, frames or memory; the message is the reason.</summary>
public sealed class CheckBudgetException : Exception
{
    public CheckBudgetException(string message)
        : base(message)
    {
    }
}
