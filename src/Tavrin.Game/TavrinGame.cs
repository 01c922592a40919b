using Tavrin.Engine;
using Microsoft.Extensions.Logging;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.Text;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>Installs the game into a world: its resources, its scene builder, the record of runs and their replays.</summary>
public static class TavrinGame
{
    /// <summary>The index of the game scene (the only one).</summary>
    public const int GameSceneIndex = 0;

    /// <summary>The advert placement the continue offer shows.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    /// <summary>
    /// Tag pairs whose contacts no handler of the game acts on. The ship (and its shield) hears enemies, enemy fire
    /// and pickups; enemies hear the ship and the player's fire; the untagged laser hears enemies. Everything else
    /// (enemies among themselves, shots among themselves, shots against pickups) is left out of the physics.
    /// </summary>
    private static readonly (string A, string B)[] UnheardContacts =
    {
        (GameTags.Player, GameTags.Player), (GameTags.Player, GameTags.PlayerFire),
        (GameTags.PlayerFire, GameTags.PlayerFire), (GameTags.PlayerFire, GameTags.EnemyFire),
        (GameTags.PlayerFire, GameTags.Pickup),
        (GameTags.Enemy, GameTags.Enemy), (GameTags.Enemy, GameTags.EnemyFire), (GameTags.Enemy, GameTags.Pickup),
        (GameTags.EnemyFire, GameTags.EnemyFire), (GameTags.EnemyFire, GameTags.Pickup),
        (GameTags.Pickup, GameTags.Pickup),
    };

    /// <summary>
    /// Registers the game scene with <paramref name="world"/> and loads it: on the start menu, or, with
    /// <paramref name="daily"/>, with today's daily run already flying, as the start menu's Daily button begins it.
    /// </summary>
    public static void Start(World world, bool daily = false)
    {
        // What the game sets up it sets in this world, whichever this thread stepped last.
        using var scope = world.MakeCurrent();
        // The run's counters take their texts from a table made now, off the main thread.
        NumberText.Prepare();
        foreach (var (a, b) in UnheardContacts)
        {
            world.Physics.IgnoreContacts(a, b);
        }
        // The embedded advert service unless the host brought its own (tests bring one with their settings).
        if (world.GetService<IAdvertService>() is null)
        {
            InstallAdverts(world, LocalAdvertSettings.FromEnvironment());
        }
        // The server's services when an address is set, else the embedded ones, unless the host brought its own.
        if (world.GetService<IRealtimeDatabase>() is null)
        {
            OnlineServer.InstallAtStart(world);
        }
        // Every run is recorded into the player's replays, unless the host records for itself (a replay being played).
        if (world.GetService<ReplayRecorder>() is null)
        {
            ReplayLibrary.Install(world);
        }
        // Labels measure with the font the window draws, so a headless layout matches what players see.
        UISystem.Of(world).Font = StrokeFont.Default;
        world.RegisterScene(GameSceneIndex, scene => SceneContent.Build(scene));
        if (daily)
        {
            var day = DailyRun.Today(world);
            DailyRun.Pending = day;
            PanelManager.BeginRunOnLoad = true;
            world.LoadSceneNow(GameSceneIndex, DailyRun.Seed(day));
        }
        else
        {
            world.LoadSceneNow(GameSceneIndex);
        }
    }

    /// <summary>
    /// Puts the embedded online services into <paramref name="world"/>, taking the made-up pilots of earlier builds
    /// out of its high-score table: the leaderboard shows only real players.
    /// </summary>
    public static LocalServices InstallServices(World world, LocalServicesMode mode)
    {
        var services = LocalServices.Install(world, mode);
        InventedPilots.RemoveFrom(services.Database);
        return services;
    }

    /// <summary>
    /// Puts the networked online services into <paramref name="world"/>, talking to the server in
    /// <paramref name="options"/>; false (logged) when its address cannot be used, and the game goes on with the embedded ones.
    /// </summary>
    public static bool TryInstallRemoteServices(World world, ServiceOptions options, HttpMessageHandler? handler = null)
    {
        try
        {
            RemoteServices.Install(world, options, handler);
            return true;
        }
        catch (ArgumentException e)
        {
            world.Log.LogError("The online server's address cannot be used ({Reason}); the game plays with the embedded services.", e.Message);
            return false;
        }
    }

    /// <summary>Puts the embedded advert service into <paramref name="world"/>, announcing the game's placement.</summary>
    public static LocalAdvertService InstallAdverts(World world, LocalAdvertSettings settings)
    {
        var service = world.AddSystem(new LocalAdvertService(world, settings with { Placements = new[] { RewardedPlacement } }));
        world.SetService<IAdvertService>(service);
        return service;
    }
}
