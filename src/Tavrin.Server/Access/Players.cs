using System.Security.Claims;

namespace Tavrin.Server.Access;

/// <summary>Who a request is from, as the token said.</summary>
public static class Players
{
    public const string Policy = "player";

    /// <summary>The signed-in user id, or null for an anonymous request.</summary>
    public static string? UserId(this ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.FindFirstValue(ClaimTypes.NameIdentifier) : null;

    public static bool IsBlocked(this ClaimsPrincipal user) => user.HasClaim(TokenAuthentication.BlockedClaim, "true");
}
