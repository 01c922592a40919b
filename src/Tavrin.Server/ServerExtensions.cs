using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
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
        var role = ServerRole.Of(builder.Configuration);
        if (role == ServerRole.Checker)
        {
            throw new InvalidOperationException("A checker serves no requests: start it with AddTavrinChecker.");
        }
        builder.AddTavrinCore(checks: ServerRole.Checks(role));
        var services = builder.Services;
        services.AddOptions<LeaderboardOptions>().BindConfiguration(LeaderboardOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<LimitOptions>().BindConfiguration(LimitOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<AccessOptions>().BindConfiguration(AccessOptions.Section)
            .Validate(o => o.ProxiesAreValid(), "Access:TrustedProxies takes addresses (10.0.0.5) and networks (10.0.0.0/8) only.").ValidateOnStart();
        services.AddOptions<AccountOptions>().BindConfiguration(AccountOptions.Section).ValidateDataAnnotations().ValidateOnStart();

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

        // Day ranks are kept current from the boards' change notices where players ask for them: on API instances.
        services.AddHostedService(provider => provider.GetRequiredService<DayRanks>());
        services.AddSingleton<AccountStore>();
        services.AddSingleton<AnalyticsStore>();
        services.AddSingleton<LeaderboardFeed>();
        services.AddHostedService(provider => provider.GetRequiredService<LeaderboardFeed>());
        services.AddSingleton<StreamAdmission>();
        services.AddSingleton<TransportGuard>();
        services.AddSingleton<AppKeyFilter>();
        services.AddSingleton<LimitStore>();
        services.AddSingleton<SignInLimit>();
        services.AddSingleton<WriteLimit>();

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
    /// A checker's services: the store it drains (which must be a shared Redis, since an embedded store of its own would
    /// hold no one's proofs) and the checker itself.
    /// </summary>
    public static IHostApplicationBuilder AddTavrinChecker(this IHostApplicationBuilder builder)
    {
        if (string.IsNullOrWhiteSpace(builder.Configuration[StoreOptions.Section + ":Redis"]))
        {
            throw new InvalidOperationException("A checker drains the proof queue of a shared store: set Store:Redis to the servers' Redis.");
        }
        builder.AddTavrinCore(checks: true);
        builder.Services.AddOptions<LeaderboardOptions>().BindConfiguration(LeaderboardOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        builder.Services.AddMetrics();
        builder.Services.AddSingleton<ServerMetrics>();
        return builder;
    }

    /// <summary>What every role needs: the store, the boards and the proofs (with the checker when <paramref name="checks"/>).</summary>
    private static void AddTavrinCore(this IHostApplicationBuilder builder, bool checks)
    {
        var services = builder.Services;
        services.AddOptions<StoreOptions>().BindConfiguration(StoreOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<DailyOptions>().BindConfiguration(DailyOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddOptions<ReplayOptions>().BindConfiguration(ReplayOptions.Section).ValidateDataAnnotations().ValidateOnStart();
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton<StoreConnection>();
        services.AddHostedService(provider => provider.GetRequiredService<StoreConnection>());
        services.AddSingleton<IScoreStore, RedisScoreStore>();
        services.AddSingleton<RankIndex>();
        services.AddSingleton<DayRanks>();
        services.AddSingleton<ReplayVerifier>();
        services.AddSingleton<ProofStore>();
        services.AddSingleton<ProofQueue>();
        services.AddSingleton<ProofCheck>();
        services.AddSingleton<ScoreService>();
        services.AddSingleton<IDailyStore, RedisDailyStore>();
        services.AddSingleton<IRunVerifier>(provider => provider.GetRequiredService<ReplayVerifier>());
        services.AddSingleton<DailyBoards>();
        if (checks)
        {
            services.AddHostedService<ProofChecker>();
        }
    }

    /// <summary>
    /// The server started on a free port of the loopback address, in <paramref name="environment"/>, with
    /// <paramref name="settings"/> over its own configuration, for clients on the same machine (a browser in the
    /// tests, the load benchmark's players): running, with the address it took (ending in '/').
    /// </summary>
    public static async Task<(WebApplication App, Uri Address)> StartOnLoopbackAsync(string environment, IReadOnlyDictionary<string, string?> settings)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { EnvironmentName = environment });
        // Added after the default configuration sources, so these settings win over the same keys
        // in files or environment variables. They must be in place before the services read their
        // options.
        builder.Configuration.AddInMemoryCollection(settings);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.AddTavrinServices();
        var app = builder.Build();
        app.MapTavrinApi();
        await app.StartAsync();
        // Port 0 lets the system choose, so the real address can be read only after StartAsync has
        // bound it. The caller receives a running app and has to stop and dispose it.
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(bound.EndsWith('/') ? bound : bound + "/"));
    }

    public static WebApplication MapTavrinApi(this WebApplication app)
    {
        // First, so every rule after it (plain HTTP, limits per address, metrics from this machine) sees the player
        // behind a configured proxy; from anyone else the forwarding headers mean nothing.
        if (ForwardedFrom(app.Services.GetRequiredService<IOptions<AccessOptions>>().Value) is { } forwarded)
        {
            app.UseForwardedHeaders(forwarded);
        }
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
        v1.MapProofsApi();
        v1.MapAnalyticsApi();
        v1.MapAdminApi();
        return app;
    }

    private static void ConfigureLimits(RateLimiterOptions limiter, IOptions<LimitOptions> limitOptions)
    {
        var limits = limitOptions.Value;
        limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetTokenBucketLimiter(StoreLimitFilter.Address(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.AddressBurst,
                TokensPerPeriod = limits.AddressPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            }));
        // Per player (the token's user), or per address for a request without one.
        limiter.AddPolicy(ScoresApi.WritePolicy, context =>
            RateLimitPartition.GetTokenBucketLimiter(context.User.UserId() ?? "address:" + StoreLimitFilter.Address(context), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = limits.UserBurst,
                TokensPerPeriod = limits.UserPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
            }));
        limiter.OnRejected = (context, _) =>
        {
            var seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 1;
            context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return ValueTask.CompletedTask;
        };
    }

    private static ForwardedHeadersOptions? ForwardedFrom(AccessOptions access)
    {
        if (access.TrustedProxies.Length == 0)
        {
            return null;
        }
        var forwarded = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Every hop is checked against the proxies, so the first address not among them is the client.
            ForwardLimit = null,
        };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var proxy in access.TrustedProxies)
        {
            if (System.Net.IPAddress.TryParse(proxy, out var address))
            {
                forwarded.KnownProxies.Add(address);
            }
            else
            {
                forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(proxy));
            }
        }
        return forwarded;
    }
}
