namespace Tavrin.Server.Options;

/// <summary>Who may read "/metrics". The key is a secret: it comes from settings or the environment and is never logged.</summary>
public sealed class MetricsOptions
{
    public const string Section = "Metrics";

    /// <summary>
    /// The key a scraper on another machine sends as <c>Authorization: Bearer KEY</c>; empty lets only this machine read
    /// the metrics (a loopback caller whose request came through no proxy).
    /// </summary>
    public string? Key { get; set; }
}
