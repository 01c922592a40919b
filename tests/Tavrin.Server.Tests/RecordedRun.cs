using Tavrin.Engine;
using System.Text.Json.Nodes;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Game;
using Tavrin.Testing;

namespace Tavrin.Server.Tests;

/// <summary>A real run played headless by the game's pilot and left from the pause menu, and its replay.</summary>
public static class RecordedRun
{
    private const string Server = "http://tavrin.test/";

    /// <summary>
    /// A run of about <paramref name="seconds"/> of game time that destroyed something, with its replay, flown by
    /// <paramref name="player"/>: on a device that keeps the player's account from an earlier sign-in, set to play
    /// against a server that cannot be reached just then, as a player flies offline.
    /// </summary>
    public static Replay Record(int seed, double seconds, Player player)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, RemoteAnonymousSignIn.FileName),
            new JsonObject { ["server"] = Server, ["userId"] = player.Id, ["token"] = player.Account.Token }.ToJsonString());
        var hand = new PilotHand();
        Replay? kept = null;
        var world = new World(new WorldOptions { DataDirectory = folder, Seed = seed, Input = hand });
        var services = RemoteServices.Install(world, new ServiceOptions { DatabaseUrl = Server }, new NoNetwork());
        try
        {
            hand.Pilot.Attach(world);
            ReplayRecorder.Attach(world, replay => kept = replay);
            TavrinGame.Start(world);
            hand.FlyAndLeave(world, seconds, mostFrames: 60 * 300);
            return kept ?? throw new InvalidOperationException("The run left no replay.");
        }
        finally
        {
            services.Connection.Dispose();
            world.Dispose();
            TestFolder.Delete(folder);
        }
    }
}
