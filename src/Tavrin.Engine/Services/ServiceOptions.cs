namespace Tavrin.Engine.Services;

/// <summary>
/// Where a networked database and sign-in would connect, and with which key. Both come from the environment only
/// (<see cref="DatabaseUrlVariable"/>, <see cref="ApiKeyVariable"/>), never from code; neither value is ever
/// written to the log, and <see cref="ToString"/> tells only whether each is set.
/// </summary>
public sealed class ServiceOptions
{
    public const string DatabaseUrlVariable = "TAVRIN_DATABASE_URL";
    public const string ApiKeyVariable = "TAVRIN_SERVICES_KEY";

    /// <summary>The realtime database's address, or null.</summary>
    public string? DatabaseUrl { get; init; }

    /// <summary>The services' key, or null. A secret: keep it out of logs, reports and messages.</summary>
    public string? ApiKey { get; init; }

    /// <summary>The options the environment sets; empty values count as unset.</summary>
    public static ServiceOptions FromEnvironment() => new()
    {
        DatabaseUrl = Read(DatabaseUrlVariable),
        ApiKey = Read(ApiKeyVariable),
    };

    public override string ToString() =>
        $"database address {(DatabaseUrl is null ? "unset" : "set")}, key {(ApiKey is null ? "unset" : "set")}";

    private static string? Read(string variable) =>
        Environment.GetEnvironmentVariable(variable) is { } value && !string.IsNullOrWhiteSpace(value) ? value.Trim() : null;
}
