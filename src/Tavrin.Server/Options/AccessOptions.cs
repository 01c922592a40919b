namespace Tavrin.Server.Options;

/// <summary>Keys and transport rules. The keys are secrets: they come from settings or the environment and are never logged.</summary>
public sealed class AccessOptions
{
    public const string Section = "Access";

    /// <summary>The key every game request carries in <c>X-Tavrin-Key</c>; empty lets any game in.</summary>
    public string? AppKey { get; set; }

    /// <summary>The key administration requests carry in <c>X-Admin-Key</c>; empty turns administration off.</summary>
    public string? AdminKey { get; set; }

    /// <summary>Allows plain HTTP from other machines (behind a proxy that ends TLS); loopback may always use it.</summary>
    public bool AllowPlainHttp { get; set; }
}
