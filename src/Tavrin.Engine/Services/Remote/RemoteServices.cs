using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// The networked online services, installed together into a world: the start-up check, the anonymous sign-in, the
/// analytics logger and the realtime database, all talking to the server at TAVRIN_DATABASE_URL with
/// TAVRIN_SERVICES_KEY as the game's key.
/// </summary>
public sealed class RemoteServices : IDisposable
{
    private RemoteServices(RemoteConnection connection, RemoteServicesPlatform platform, RemoteAnonymousSignIn signIn, RemoteAnalytics analytics, RemoteRealtimeDatabase database)
    {
        Connection = connection;
        Platform = platform;
        SignIn = signIn;
        Analytics = analytics;
        Database = database;
    }

    public RemoteConnection Connection { get; }

    public RemoteServicesPlatform Platform { get; }

    public RemoteAnonymousSignIn SignIn { get; }

    public RemoteAnalytics Analytics { get; }

    public RemoteRealtimeDatabase Database { get; }

    /// <summary>
    /// Makes the four services for <paramref name="world"/> against the server in <paramref name="options"/> and
    /// registers each under its interface. <paramref name="handler"/> replaces the network (tests host the server in
    /// process). Throws when the address is not an absolute http or https address.
    /// </summary>
    public static RemoteServices Install(World world, ServiceOptions options, HttpMessageHandler? handler = null)
    {
        var server = ServerAddress(options.DatabaseUrl);
        var connection = new RemoteConnection(server, options.ApiKey, handler);
        var services = new RemoteServices(
            connection,
            new RemoteServicesPlatform(connection, options),
            new RemoteAnonymousSignIn(connection, world.DataDirectory, world.Log),
            new RemoteAnalytics(connection, world.Log),
            new RemoteRealtimeDatabase(connection, world));
        world.SetService<IServicesPlatform>(services.Platform);
        world.SetService<IAnonymousSignIn>(services.SignIn);
        world.SetService<IAnalytics>(services.Analytics);
        world.SetService<IRealtimeDatabase>(services.Database);
        world.SetService(services);
        world.Log.LogInformation("Online services: the server at {Server}.", server.GetLeftPart(UriPartial.Authority));
        return services;
    }

    /// <summary>
    /// The server's base address, ending in "/", from the setting. Throws, with a message fit to show the player,
    /// when it is not an absolute http or https address, or carries a user name or password.
    /// </summary>
    public static Uri ServerAddress(string? setting)
    {
        if (!Uri.TryCreate(setting?.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host))
        {
            throw new ArgumentException("A server's address begins with http:// or https:// and names its machine, for example http://127.0.0.1:5080.");
        }
        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ArgumentException("A server's address holds no user name or password.");
        }
        var text = uri.GetLeftPart(UriPartial.Path);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }

    /// <summary>
    /// True when talking to <paramref name="server"/> would send the account's token unprotected over a network: plain
    /// http to anything but this machine.
    /// </summary>
    public static bool InTheClear(Uri server) => server.Scheme == Uri.UriSchemeHttp && !server.IsLoopback;

    /// <summary>Closes the connection: the live streams and retries stop. The services are no longer usable.</summary>
    public void Dispose() => Connection.Dispose();
}
