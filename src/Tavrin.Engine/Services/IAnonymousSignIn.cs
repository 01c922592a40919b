namespace Tavrin.Engine.Services;

/// <summary>The sign-in service, used for anonymous sign-in only.</summary>
public interface IAnonymousSignIn
{
    /// <summary>
    /// Starts an anonymous sign-in and returns at once. The task ends cancelled, faulted with the error, or with the
    /// signed-in user; it may complete on a worker thread, so a game posts its reaction onto the main thread.
    /// </summary>
    Task<SignedInUser> SignInAnonymouslyAsync();

    /// <summary>
    /// The user id kept on this device that the next sign-in will sign in as, or null when none is kept yet. Known
    /// without a sign-in, so what the player does before one (or while the services are away) can be kept under it.
    /// </summary>
    string? KeptUserId { get; }
}
