using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;

namespace Tavrin.Game.Online;

/// <summary>
/// Which server the game plays online with, if any. The player chooses it in the settings (kept in the preferences
/// under <see cref="AddressKey"/>; empty plays offline, on the device's own services); <c>--server</c> on the command
/// line wins for its session, and so does the TAVRIN_DATABASE_URL environment variable, for scripts. A new choice
/// takes effect at once: the services are replaced, the player is signed out and the start-up check runs again.
/// </summary>
public static class OnlineServer
{
    /// <summary>The preference that keeps the server the player chose; empty or missing plays offline.</summary>
    public const string AddressKey = "serverAddress";

    /// <summary>The longest address kept.</summary>
    public const int MaxAddressLength = 200;

    // The current world's session.
    private sealed class State
    {
        public string? CommandLineAddress;
    }

    /// <summary>The address given on the command line (<c>--server</c>) for this session, or null.</summary>
    public static string? CommandLineAddress
    {
        get => WorldState.Of<State>().CommandLineAddress;
        set => WorldState.Of<State>().CommandLineAddress = value;
    }

    /// <summary>The address the game starts with: the command line's, else the environment's, else the player's own choice.</summary>
    public static string? AddressAtStart(World world) =>
        CommandLineAddress ?? ServiceOptions.FromEnvironment().DatabaseUrl ?? Stored(world);

    /// <summary>The server the game talks to now, or null when it plays on the device's own services.</summary>
    public static Uri? InUse(World world) =>
        world.GetService<RemoteServices>() is { } remote && ReferenceEquals(world.GetService<IRealtimeDatabase>(), remote.Database)
            ? remote.Connection.Server
            : null;

    /// <summary>The services for the address the game starts with; the device's own when none is set or it cannot be used.</summary>
    public static void InstallAtStart(World world)
    {
        var address = AddressAtStart(world);
        // An empty address (--server "") plays offline.
        if (string.IsNullOrWhiteSpace(address) || !TavrinGame.TryInstallRemoteServices(world, Options(address)))
        {
            TavrinGame.InstallServices(world, LocalServices.ModeFromEnvironment());
        }
    }

    /// <summary>
    /// The problem with <paramref name="address"/> in words for the player, or null when it can be used (empty
    /// included: offline).
    /// </summary>
    public static string? Problem(string address)
    {
        if (address.Trim().Length == 0)
        {
            return null;
        }
        if (address.Length > MaxAddressLength)
        {
            return $"That address is too long (at most {MaxAddressLength} characters).";
        }
        try
        {
            RemoteServices.ServerAddress(address);
            return null;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
    }

    /// <summary>True when <paramref name="address"/> is a usable address that would send the sign-in unprotected (plain http to another machine).</summary>
    public static bool InTheClear(string address) =>
        address.Trim().Length > 0 && Problem(address) is null && RemoteServices.InTheClear(RemoteServices.ServerAddress(address));

    /// <summary>
    /// Plays with the server at <paramref name="address"/> from now on (empty: offline), keeps the choice in the
    /// preferences, and starts the start-up check and sign-in again. The task ends, on the main thread, with the
    /// check's status. An address with a <see cref="Problem"/> must not be passed.
    /// </summary>
    public static Task<DependencyStatus> Use(World world, string address)
    {
        address = address.Trim();
        if (Problem(address) is { } problem)
        {
            throw new ArgumentException(problem, nameof(address));
        }
        world.Preferences.SetString(AddressKey, address);
        world.Preferences.Flush();
        // The old connection closes first, its streams and retries ending, so it writes nothing more into the
        // files the new one reads; what waits in the outbox stays there for its own account.
        world.GetService<RemoteServices>()?.Dispose();
        world.RemoveService<RemoteServices>();
        AuthController.SignedOut();
        if (address.Length == 0)
        {
            TavrinGame.InstallServices(world, LocalServices.ModeFromEnvironment());
            world.Log.LogInformation("The player chose to play offline.");
        }
        else
        {
            TavrinGame.TryInstallRemoteServices(world, Options(address));
        }
        return world.Scene?.FindFirst<GameController>()?.CheckOnlineServices() ?? Task.FromResult(DependencyStatus.UnavailableOther);
    }

    /// <summary>
    /// The player's place in the all-time table of the server in use, and their score there; null when they have no
    /// row there (or are not signed in). Ends on a worker thread.
    /// </summary>
    public static async Task<(long Rank, string Score)?> OwnRankAsync(World world)
    {
        if (AuthController.UID is not { } me || world.GetService<IRealtimeDatabase>() is not { } database)
        {
            return null;
        }
        var table = await database.RootReference.Child(DatabaseManager.Location).OrderByChild("score").GetValueAsync().ConfigureAwait(false);
        var own = table.Child(me);
        if (!own.Exists)
        {
            return null;
        }
        // The server ranks its rows itself; the device's own table is ranked by its order, best last.
        var rank = own.Rank ?? table.ChildrenCount - table.Children.ToList().FindIndex(c => c.Key == me);
        return (rank, own.Child("score").Text ?? "0");
    }

    private static string? Stored(World world) =>
        world.Preferences.GetString(AddressKey) is { Length: > 0 } stored && Problem(stored) is null ? stored.Trim() : null;

    private static ServiceOptions Options(string address) => new()
    {
        DatabaseUrl = address,
        ApiKey = ServiceOptions.FromEnvironment().ApiKey,
    };
}
