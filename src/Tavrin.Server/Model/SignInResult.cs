namespace Tavrin.Server.Model;

/// <summary>An anonymous account: the user id and the token that proves it. The token is shown once, here.</summary>
public sealed record SignInResult(string UserId, string Token);
