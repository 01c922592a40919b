using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;

namespace Tavrin.Game;

/// <summary>
/// Signs the player in anonymously once the online services are available and keeps the user id, the player's key
/// in the high-score table. The player never sees a sign-in screen.
/// </summary>
public sealed class AuthController : Component
{
    /// <summary>The signed-in user's id; null until a sign-in succeeds, then kept for the rest of the program.</summary>
    public static string? UID;

    /// <summary>
    /// The player's key in the tables: the signed-in user id, or before a sign-in (or when the services were away at
    /// start) the id kept on this device that the next sign-in will use; null when neither is known. What is kept
    /// under it waits for that sign-in.
    /// </summary>
    public static string? PlayerId(World world) =>
        UID ?? (world.GetService<IAnonymousSignIn>()?.KeptUserId is { } kept && DatabasePath.IsValidKey(kept) ? kept : null);

    // A sign-in was started in this program: each scene load checks the services again (Play again included), and
    // the player, signed in once, stays signed in; a failed sign-in is not tried again either.
    private static bool started;

    /// <summary>
    /// Starts an anonymous sign-in and returns at once; the outcome is logged, and a success sets <see cref="UID"/>.
    /// Only the first call of the program signs in; later ones do nothing.
    /// </summary>
    public static void AnonymousLogin()
    {
        if (started || World.Current is not { } world)
        {
            return;
        }
        started = true;
        if (world.GetService<IAnonymousSignIn>() is not { } auth)
        {
            world.Log.LogError("There is no sign-in service; the game goes on offline.");
            return;
        }
        // The sign-in may finish on a worker thread; the game's state is only touched on the main thread.
        auth.SignInAnonymouslyAsync().ContinueWith(
            task => world.MainThread.Post(() => SignInCompleted(world, task)),
            TaskScheduler.Default);
    }

    private static void SignInCompleted(World world, Task<SignedInUser> task)
    {
        if (task.IsCanceled)
        {
            world.Log.LogError("The anonymous sign-in was cancelled.");
            return;
        }
        if (task.IsFaulted)
        {
            world.Log.LogError("The anonymous sign-in met an error: {Error}", task.Exception?.GetBaseException().Message);
            return;
        }
        var user = task.Result;
        world.Log.LogInformation("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId);
        UID = user.UserId;
        AnalyticsController.LoggedIn();
    }

    internal static void ResetStatics()
    {
        UID = null;
        started = false;
    }
}
