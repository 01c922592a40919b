using Tavrin.Engine;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;

namespace Tavrin.Game.Replays;

/// <summary>
/// The account a run is played under, and what it does to the run. When an ordinary run begins, its play stream is
/// reseeded from a draw of the stream and the account, so a run belongs to the player who flew it: its frames,
/// played under any other account (or none), meet other enemies and come out otherwise. A daily run, which every
/// player must fly alike, is not reseeded; its account is only written in its replay.
/// A replay being played stands in for its player (<see cref="Replaying"/>), so it plays as it was flown for anyone
/// who watches it; otherwise, playing against a server, the account is the player's when the run begins
/// (<see cref="AuthController.PlayerId"/>: the signed-in one, or the one kept on this device for the next sign-in), or none.
/// </summary>
public sealed class RunOwner
{
    private readonly string? replayed;

    private RunOwner(string? replayed) => this.replayed = replayed;

    /// <summary>The account of the run begun last in the world ("" for none).</summary>
    public string Account { get; private set; } = "";

    /// <summary>Runs of <paramref name="world"/> belong to <paramref name="player"/>, whoever is signed in: a replay of their run.</summary>
    public static RunOwner Replaying(World world, string player)
    {
        var owner = new RunOwner(player);
        world.SetService(owner);
        return owner;
    }

    /// <summary>The world's owner of runs, made on first use (the signed-in player's).</summary>
    public static RunOwner Of(World world)
    {
        if (world.GetService<RunOwner>() is { } owner)
        {
            return owner;
        }
        owner = new RunOwner(null);
        world.SetService(owner);
        return owner;
    }

    /// <summary>A run begins in the frame being played: takes its account and, unless it is a daily run, reseeds play from it.</summary>
    public void RunBegins(World world, bool daily)
    {
        // Only a server's account can stand behind a proof; the device's own services bind nothing, so there the
        // same seed plays the same game on every machine.
        Account = AccountNow(world);
        if (!daily)
        {
            world.Random.Reseed(Seed(world.Random.Range(int.MinValue, int.MaxValue), Account));
        }
    }

    /// <summary>The account a run begun now would be played under ("" for none).</summary>
    public string AccountNow(World world) =>
        replayed ?? (world.GetService<IRealtimeDatabase>() is RemoteRealtimeDatabase ? AuthController.PlayerId(world) ?? "" : "");

    /// <summary>The play seed of a run drawn as <paramref name="drawn"/> under <paramref name="account"/>: the same on every machine.</summary>
    public static int Seed(int drawn, string account)
    {
        // FNV-1a over the account's characters, then the fixed mixer.
        var x = 14695981039346656037UL ^ (uint)drawn;
        foreach (var c in account)
        {
            x = (x ^ c) * 1099511628211UL;
        }
        return SeedMixer.Mix(x);
    }
}
