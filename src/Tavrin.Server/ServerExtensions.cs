using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Tavrin.Server.Access;
using Tavrin.Server.Apis;
using Tavrin.Server.Connections;
using Tavrin.Server.Live;
using Tavrin.Server.Options;
using Tavrin.Server.Scores;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server;

/// <summary>The server's wiring: its services, its middleware and its endpoints.</summary>
public static class ServerExtensions
{
    public static WebApplicationBuilder AddTavrinServices(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<StoreOptions>().BindConfiguration(StoreOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<LeaderboardOptions>().BindConfiguration(LeaderboardOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<LimitOptions>().BindConfiguration(LimitOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<AccessOptions>().BindConfiguration(AccessOptions.Section);
        services.AddOptions<AccountOptions>().BindConfiguration(AccountOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<DailyOptions>().BindConfiguration(DailyOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<ReplayOptions>().BindConfiguration(ReplayOptions.Section).ValidateDataAnnotations().ValidateOnStart();

        // Every connection takes a file descriptor: past the limit sized from them, a new connection is closed at once.
        var budget = ConnectionBudget.ForThisProcess();
        services.AddSingleton(budget);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Request bodies are tiny; nothing larger is read at all (a day board's row, which carries its replay, says so itself).
            kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            kestrel.Limits.MaxConcurrentConnections = budget.Connections;
        });
        GateListeners(services, budget);

        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<StoreConnection>();
        services.AddHostedService(provider => provider.GetRequiredService<StoreConnection>());
        services.AddSingleton<IScoreStore, RedisScoreStore>();
        services.AddSingleton<RankIndex>();
        services.AddSingleton<AccountStore>();
        services.AddSingleton<AnalyticsStore>();
        services.AddSingleton<ReplayVerifier>();
        services.AddSingleton<ProofStore>();
        services.AddSingleton<ProofCheck>();
        services.AddSingleton<ScoreService>();
        services.AddSingleton<IDailyStore, RedisDailyStore>();
        services.AddSingleton<IRunVerifier>(provider => provider.GetRequiredService<ReplayVerifier>());
        services.AddSingleton<DailyBoards>();
        services.AddSingleton<LeaderboardFeed>();
        services.AddHostedService(provider => provider.GetRequiredService<LeaderboardFeed>());
        services.AddSingleton<StreamAdmission>();
        services.AddSingleton<TransportGuard>();
        services.AddSingleton<AppKeyFilter>();

        services.AddProblemDetails();
        services.AddExceptionHandler<RequestFaultHandler>();
        services.AddAuthentication(TokenAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, TokenAuthentication>(TokenAuthentication.SchemeName, null);
        services.AddAuthorizationBuilder()
            .AddPolicy(Players.Policy, policy => policy.RequireAuthenticatedUser().RequireAssertion(c => !c.User.IsBlocked()));
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<LimitOptions>>(ConfigureLimits);
        builder.AddTavrinTelemetry();
        return builder;
    }

    /// <summary>Puts <see cref="GatedListenerFactory"/> in front of the transport Kestrel listens with (none in the in-process test host).</summary>
    private static void GateListeners(IServiceCollection services, ConnectionBudget budget)
    {
        var transport = services.LastOrDefault(s => s.ServiceType == typeof(Microsoft.AspNetCore.Connections.IConnectionListenerFactory));
        if (transport?.ImplementationType is not { } type)
        {
            return;
        }
        services.Remove(transport);
        services.AddSingleton(type);
        services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(provider =>
            new GatedListenerFactory((Microsoft.AspNetCore.Connections.IConnectionListenerFactory)provider.GetRequiredService(type), budget));
    }

    /// <summary>
    /// The server started on a free port of the loopback address, in <paramref name="environment"/>, with
    /// <paramref name="settings"/> over its own configuration, for clients on the same machine (a browser in the
    /// tests, the load benchmark's players): running, with the address it took (ending in '/').
    /// </summary>
    public static async Task<(WebApplication App, Uri Address)> StartOnLoopbackAsync(string environment, IReadOnlyDictionary<string, string?> settings)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = environment });
        builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.AddTavrinServices();
        var app = builder.Build();
        app.MapTavrinApi();
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    public static WebApplication MapTavrinApi(this WebApplication app)
    {
        app.UseMiddleware<TransportGuard>();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseRouting();
        app.UseAuthentication();
        // Before authorization, so refusals (401, 403) count against the limits too.
        app.UseRateLimiter();
        app.UseAuthorization();

        app.MapTavrinTelemetry();
        app.MapPublicApi();
        var v1 = app.MapGroup("/v1").AddEndpointFilter<AppKeyFilter>();
        v1.MapAuthApi();
        v1.MapScoresApi();
        v1.MapDailyApi();
        v1.MapAnalyticsApi();
        v1.MapAdminApi();
        return app;
    }

    private static void ConfigureLimits(RateLimiterOptions limiter, IOptions<LimitOptions> limitOptions)
    {
        var limits = limitOptions.Value;
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(Address(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.AddressBurst,
                TokensPerPeriod = limits.AddressPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            }));
        // Per player (the token's user), or per address for a request without one.
        limiter.AddPolicy(ScoresApi.WritePolicy, context =>
            RateLimitPartition.GetTokenBucketLimiter(context.User.UserId() ?? "address:" + Address(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.UserBurst,
                TokensPerPeriod = limits.UserPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            }));
        limiter.AddPolicy(AuthApi.SignInPolicy, context =>
            RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = limits.SignInsPerMinute,
                Window = TimeSpan.FromMinutes(1),
                QueueLimit = 0,
            }));
        limiter.OnRejected = (context, _) =>
        {
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 1;
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return ValueTask.CompletedTask;
        };
    }

    /// <summary>The caller's address; the in-process test host has none.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "none";
}
