using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Http.HttpResults;
using Tavrin.Server.Access;
using Tavrin.Server.Model;
using Tavrin.Server.Scores;
using Tavrin.Server.Store;

namespace Tavrin.Server.Apis;

/// <summary>
/// The proofs of bests waiting for a checker: a row that needs one is answered 202 with the proof and where to follow
/// it, "/v1/proofs/ID", which its sender alone may read until a day after it is settled.
/// </summary>
public static class ProofsApi
{
    public static RouteGroupBuilder MapProofsApi(this RouteGroupBuilder v1)
    {
        var group = v1.MapGroup("/proofs").RequireAuthorization(Players.Policy);
        group.MapGet("/{id}", GetProof)
            .WithName("GetProof")
            .WithSummary("Where the caller's proof of a best stands: queued, checking, kept or refused (with why).");
        return group;
    }

    public static async Task<Results<Ok<ProofStatus>, NotFound>> GetProof(string id, ClaimsPrincipal user, ProofQueue queue) =>
        user.UserId() is { } caller && await queue.StatusAsync(id, caller) is { } status ? TypedResults.Ok(status) : TypedResults.NotFound();

    /// <summary>202, the proof as it stands and where to follow it.</summary>
    public static Accepted<ProofStatus> Accepted(ProofStatus proof) => TypedResults.Accepted($"/v1/proofs/{proof.Id}", proof);

    /// <summary>429 with Retry-After: the row is to be sent again later.</summary>
    public static ProblemHttpResult Later(HttpContext context, Submission answer)
    {
        context.Response.Headers.RetryAfter = answer.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return TypedResults.Problem(answer.Text, statusCode: StatusCodes.Status429TooManyRequests, title: "Send it again later");
    }
}
