using Microsoft.Extensions.Logging;

namespace Tavrin.Engine.Services;

/// <summary>
/// The embedded online services, installed together into a world: the start-up check, the anonymous sign-in, the
/// analytics logger and the realtime database, all working offline from the data directory.
/// </summary>
public sealed class LocalServices
{
    /// <summary>The setting that makes the embedded services misbehave on purpose, to try the game's fallbacks.</summary>
    public const string ModeVariable = "TAVRIN_SERVICES";

    private LocalServices(LocalServicesPlatform platform, LocalAnonymousSignIn signIn, LocalAnalytics analytics, LocalRealtimeDatabase database)
    {
        Platform = platform;
        SignIn = signIn;
        Analytics = analytics;
        Database = database;
    }

    public LocalServicesPlatform Platform { get; }

    public LocalAnonymousSignIn SignIn { get; }

    public LocalAnalytics Analytics { get; }

    public LocalRealtimeDatabase Database { get; }

    /// <summary>
    /// Makes the four services for <paramref name="world"/> and registers each under its interface (replacing any
    /// registered before). Connection settings are taken from the environment; only whether they are set is logged.
    /// </summary>
    public static LocalServices Install(World world, LocalServicesMode mode)
    {
        var options = ServiceOptions.FromEnvironment();
        if (options.DatabaseUrl is not null || options.ApiKey is not null)
        {
            world.Log.LogInformation("Online service settings are present ({Options}), but the embedded local services were chosen; they do not use them.", options.ToString());
        }
        var services = new LocalServices(
            new LocalServicesPlatform(mode, options),
            new LocalAnonymousSignIn(world.DataDirectory, world.Log, mode),
            new LocalAnalytics(world.Log),
            new LocalRealtimeDatabase(world));
        world.SetService<IServicesPlatform>(services.Platform);
        world.SetService<IAnonymousSignIn>(services.SignIn);
        world.SetService<IAnalytics>(services.Analytics);
        world.SetService<IRealtimeDatabase>(services.Database);
        return services;
    }

    /// <summary>
    /// The mode the environment asks for: TAVRIN_SERVICES set to "unavailable" fails the start-up check,
    /// "signin-fail" or "signin-cancel" make every sign-in fail or be cancelled; anything else is normal.
    /// </summary>
    public static LocalServicesMode ModeFromEnvironment() =>
        Environment.GetEnvironmentVariable(ModeVariable)?.Trim().ToLowerInvariant() switch
        {
            "unavailable" => LocalServicesMode.Unavailable,
            "signin-fail" => LocalServicesMode.SignInFails,
            "signin-cancel" => LocalServicesMode.SignInCancelled,
            _ => LocalServicesMode.Normal,
        };
}
