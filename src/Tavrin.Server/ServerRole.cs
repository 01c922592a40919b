namespace Tavrin.Server;

/// <summary>
/// What one server process does, from the "Role" setting ("--role NAME" on the command line): "all" (the default)
/// answers the game and checks proofs in process, so one command is a whole server; "api" answers the game and leaves
/// the proofs it queues to checkers; "checker" serves no requests and drains the proof queue of the store it is given
/// (Store:Redis), on any machine that reaches it.
/// </summary>
public static class ServerRole
{
    public const string Setting = "Role";
    public const string All = "all";
    public const string Api = "api";
    public const string Checker = "checker";

    /// <summary>The role set in <paramref name="configuration"/>, lower case; throws for one that is none of the three.</summary>
    public static string Of(IConfiguration configuration)
    {
        var role = (configuration[Setting] is { Length: > 0 } set ? set : All).Trim().ToLowerInvariant();
        return role is All or Api or Checker
            ? role
            : throw new InvalidOperationException($"The role \"{role}\" is none of \"{All}\", \"{Api}\" and \"{Checker}\".");
    }

    /// <summary>True when a process of <paramref name="role"/> checks proofs.</summary>
    public static bool Checks(string role) => role is All or Checker;
}
