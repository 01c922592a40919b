using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services.Remote;

/// <summary>
/// The networked online services, installed together into a world: the start-up check, the anonymous sign-in, the
/// analytics logger and the realtime database, all talking to the server at TAVRIN_DATABASE_URL with
/// TAVRIN_SERVICES_KEY as the game's key.
/// </summary>
public sealed class RemoteServices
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
        world.Log.LogInformation("Online services: the server at {Server}.", server.GetLeftPart(UriPartial.Authority));
        return services;
    }

    /// <summary>The server's base address, ending in "/", from the setting.</summary>
    public static Uri ServerAddress(string? setting)
    {
        if (!Uri.TryCreate(setting, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || !string.IsNullOrEmpty(uri.UserInfo))
        {
            throw new ArgumentException($"{ServiceOptions.DatabaseUrlVariable} must be an http or https address without a user name or password.");
        }
        var text = uri.GetLeftPart(UriPartial.Path);
        return new Uri(text.EndsWith('/') ? text : text + "/");
    }
}
