using Microsoft.Extensions.Options;
using Tavrin.Server.Options;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Access;

/// <summary>Sign-ins and new accounts per address and minute (<see cref="LimitOptions.SignInsPerMinute"/>), across every instance: accounts are the store's.</summary>
public sealed class SignInLimit : StoreLimitFilter
{
    private readonly ServerMetrics metrics;

    public SignInLimit(LimitStore limits, IOptions<LimitOptions> options, ServerMetrics metrics)
        : base(limits, "signin", options.Value.SignInsPerMinute, TimeSpan.FromMinutes(1), "Too many sign-ins from this address; try again shortly.") =>
        this.metrics = metrics;

    protected override string Caller(HttpContext context) => Address(context);

    protected override void Refused() => metrics.SignIn("limited");
}
