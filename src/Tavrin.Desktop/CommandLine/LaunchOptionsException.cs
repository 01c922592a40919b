namespace Tavrin.Desktop.CommandLine;

/// <summary>A command line that cannot be run; its message is shown to the player with exit code 2.</summary>
public sealed class LaunchOptionsException : Exception
{
    public LaunchOptionsException(string message) : base(message)
    {
    }
}
