using System.ComponentModel.DataAnnotations;

namespace Tavrin.Server.Options;

/// <summary>Where the server keeps its data: a Redis server, or (with no connection string) the embedded store.</summary>
public sealed class StoreOptions
{
    public const string Section = "Store";

    /// <summary>A StackExchange.Redis connection string; empty starts the embedded store. May hold a password: never logged.</summary>
    public string? Redis { get; set; }

    /// <summary>The embedded store's folder; empty means "store" under the server's data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The embedded store's loopback port; 0 takes a free one.</summary>
    [Range(0, 65535)]
    public int EmbeddedPort { get; set; }

    /// <summary>
    /// Seconds between the embedded store's checkpoints, each of which lets it drop the log written before it (so the
    /// log stays small and a restart reads the checkpoint instead of replaying every write); 0 turns them off.
    /// </summary>
    [Range(0, 86400)]
    public int CheckpointSeconds { get; set; } = 300;

    /// <summary>Put before every key and channel, so several games (or test runs) can share one Redis.</summary>
    [Required, RegularExpression("^[A-Za-z0-9:_-]{1,64}$")]
    public string KeyPrefix { get; set; } = "tavrin:";
}
