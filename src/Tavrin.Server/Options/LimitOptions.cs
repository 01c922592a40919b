using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>Rate limits: per player for writes, per address for everything and for sign-ins.</summary>
public sealed class LimitOptions
{
    public const string Section = "Limits";

    /// <summary>Score writes, removals and events a player may send in a burst.</summary>
    [Range(1, 1_000_000)]
    public int UserBurst { get; set; } = 20;

    /// <summary>Writes a player regains each second once the burst is spent.</summary>
    [Range(1, 1_000_000)]
    public int UserPerSecond { get; set; } = 2;

    /// <summary>Requests of any kind one address may send in a burst.</summary>
    [Range(1, 10_000_000)]
    public int AddressBurst { get; set; } = 200;

    /// <summary>Requests one address regains each second.</summary>
    [Range(1, 10_000_000)]
    public int AddressPerSecond { get; set; } = 50;

    /// <summary>New accounts and sign-ins one address may make per minute, across every instance on the store.</summary>
    [Range(1, 10_000_000)]
    public int SignInsPerMinute { get; set; } = 30;
}
