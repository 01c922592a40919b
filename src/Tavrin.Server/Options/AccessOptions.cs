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

    /// <summary>
    /// The proxies in front of the server, as addresses ("10.0.0.5", "::1") or networks ("10.0.0.0/8"): only a request
    /// that comes from one of them has its X-Forwarded-For and X-Forwarded-Proto taken, so the limits per address see
    /// each player behind the proxy. None by default: the headers are ignored.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>True when every entry of <see cref="TrustedProxies"/> is an address or a network.</summary>
    public bool ProxiesAreValid() => TrustedProxies.All(p => System.Net.IPAddress.TryParse(p, out _) || System.Net.IPNetwork.TryParse(p, out _));
}
