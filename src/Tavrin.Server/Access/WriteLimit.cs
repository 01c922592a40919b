using Microsoft.Extensions.Options;
using Tavrin.Server.Options;
using Tavrin.Server.Store;

namespace Tavrin.Server.Access;

/// <summary>
/// A player's writes (scores, removals, events) across every instance: <see cref="LimitOptions.UserBurst"/> in each
/// window of as many seconds as the burst takes to come back at <see cref="LimitOptions.UserPerSecond"/>. Each instance
/// also spreads a player's writes out on its own (a token bucket); this keeps many instances from multiplying them
/// against the store and the checkers, which all instances share.
/// </summary>
public sealed class WriteLimit : StoreLimitFilter
{
    public WriteLimit(LimitStore limits, IOptions<LimitOptions> options)
        : base(limits, "writes", options.Value.UserBurst, TimeSpan.FromSeconds(Math.Max(1.0, (double)options.Value.UserBurst / options.Value.UserPerSecond)),
            "Too many writes; try again shortly.")
    {
    }

    protected override string Caller(HttpContext context) => context.User.UserId() ?? "address:" + Address(context);
}
