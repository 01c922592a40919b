using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Tavrin.Server.Store;

namespace Tavrin.Server.Access;

/// <summary>
/// Signs a request in from its "Authorization: Bearer TOKEN" header: the user id comes from the stored token, never
/// from the request. A blocked account is signed in with a mark that the player policy refuses.
/// </summary>
public sealed class TokenAuthentication : AuthenticationHandler<AuthenticationSchemeOptions>
{
    public const string SchemeName = "Token";
    public const string BlockedClaim = "blocked";

    private readonly AccountStore accounts;

    public TokenAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, AccountStore accounts)
        : base(options, logger, encoder) => this.accounts = accounts;

    /// <summary>The bearer token of <paramref name="request"/>, or null.</summary>
    public static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..].Trim() : null;
    }

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        if (BearerToken(Request) is not { } token)
        {
            return AuthenticateResult.NoResult();
        }
        if (await accounts.ResolveAsync(token) is not { } account)
        {
            return AuthenticateResult.Fail("Unknown token.");
        }
        var claims = new List<Claim> { new(ClaimTypes.NameIdentifier, account.UserId) };
        if (account.Blocked)
        {
            claims.Add(new Claim(BlockedClaim, "true"));
        }
        var principal = new ClaimsPrincipal(new ClaimsIdentity(claims, SchemeName));
        return AuthenticateResult.Success(new AuthenticationTicket(principal, SchemeName));
    }
}
