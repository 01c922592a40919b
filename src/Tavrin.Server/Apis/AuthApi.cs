/*
 * Serves the one sign-in route, which makes an account or resumes one depending on whether a
 * bearer token came with the request. The handler resolves the token itself, so it can answer an
 * unknown token with 401 and a blocked account with 403, and it records each outcome in the
 * metrics.
 */
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Access;
using Tavrin.Server.Model;
using Tavrin.Server.Store;
using Tavrin.Server.Telemetry;

namespace Tavrin.Server.Apis;

/// <summary>Anonymous sign-in: a new account, or the same account again from its token.</summary>
public static class AuthApi
{
    public static RouteGroupBuilder MapAuthApi(this RouteGroupBuilder v1)
    {
        var group = v1.MapGroup("/auth").AddEndpointFilter<SignInLimit>();
        group.MapPost("/anonymous", SignInAnonymously)
            .WithName("SignInAnonymously")
            .WithSummary("Without a token: makes an anonymous account. With its token: signs the same account in again.");
        return group;
    }

    public static async Task<Results<Ok<SignInResult>, ProblemHttpResult>> SignInAnonymously(HttpRequest request, AccountStore accounts, ServerMetrics metrics)
    {
        // An Authorization header of another scheme, such as Basic, also gives null here and so
        // leads to a new account.
        if (TokenAuthentication.BearerToken(request) is not { } token)
        {
            var account = await accounts.CreateAsync();
            metrics.SignIn("created");
            return TypedResults.Ok(account);
        }
        var known = await accounts.ResolveAsync(token);
        metrics.SignIn(known switch { null => "unknown", { Blocked: true } => "blocked", _ => "resumed" });
        // The blocked case must stand before the last one, which matches any account left and
        // ignores the flag. A resumed account gets back the token it sent; no new one is made.
        return known switch
        {
            null => TypedResults.Problem("The token is not known; sign in without one for a new account.", statusCode: StatusCodes.Status401Unauthorized),
            { Blocked: true } => TypedResults.Problem("This account is blocked.", statusCode: StatusCodes.Status403Forbidden),
            var (userId, _) => TypedResults.Ok(new SignInResult(userId, token)),
        };
    }
}
