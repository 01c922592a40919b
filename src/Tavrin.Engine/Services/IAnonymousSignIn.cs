namespace Tavrin.Engine.Services;

/// <summary>The sign-in service, used for anonymous sign-in only.</summary>
public interface IAnonymousSignIn
{
    /// <summary>
    /// Starts an anonymous sign-in and returns at once. The task ends cancelled, faulted with the error, or with the
    /// signed-in user; it may complete on a worker thread, so a game posts its reaction onto the main thread.
    /// </summary>
    Task<SignedInUser> SignInAnonymouslyAsync();
}
