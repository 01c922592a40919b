namespace Tavrin.Engine.Services;

/// <summary>The user a sign-in returned: the display name (empty for an anonymous user) and the user id.</summary>
public sealed record SignedInUser(string DisplayName, string UserId);
