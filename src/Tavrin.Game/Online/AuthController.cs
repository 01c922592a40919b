using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;

namespace Tavrin.Game.Online;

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

    // The accounts whose sign-in this program has said (logged, and sent as the `login` event). The game opened again
    // after a watched replay has services of its own, which take up the kept account again, but the session goes on:
    // the player signed in once, and it is said once. Never cleared, as the session it keeps is the program's.
    private static readonly HashSet<string> announced = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts an anonymous sign-in and returns at once; the outcome is logged, and a success sets <see cref="UID"/>.
    /// Only the first call of the program (or the first since the player chose another server) signs in; later ones
    /// do nothing. The task ends, on the main thread, true when this call signed the player in.
    /// </summary>
    public static Task<bool> AnonymousLogin() => LastSignIn = StartSignIn();

    /// <summary>The latest sign-in started, ending true when it signed the player in.</summary>
    public static Task<bool> LastSignIn { get; private set; } = Task.FromResult(false);

    private static Task<bool> StartSignIn()
    {
        if (started || World.Current is not { } world)
        {
            return Task.FromResult(false);
        }
        started = true;
        if (world.GetService<IAnonymousSignIn>() is not { } auth)
        {
            world.Log.LogError("There is no sign-in service; the game goes on offline.");
            return Task.FromResult(false);
        }
        var outcome = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The sign-in may finish on a worker thread; the game's state is only touched on the main thread.
        auth.SignInAnonymouslyAsync().ContinueWith(
            task => world.MainThread.Post(() => outcome.SetResult(SignInCompleted(world, auth, task))),
            TaskScheduler.Default);
        return outcome.Task;
    }

    /// <summary>Forgets the signed-in player: the services were replaced (another server), and the next sign-in is theirs.</summary>
    public static void SignedOut()
    {
        UID = null;
        started = false;
        LastSignIn = Task.FromResult(false);
    }

    private static bool SignInCompleted(World world, IAnonymousSignIn auth, Task<SignedInUser> task)
    {
        // The player chose another server while this sign-in was on its way: its account is not theirs now.
        if (!ReferenceEquals(world.GetService<IAnonymousSignIn>(), auth))
        {
            return false;
        }
        if (task.IsCanceled)
        {
            world.Log.LogError("The anonymous sign-in was cancelled.");
            return false;
        }
        if (task.IsFaulted)
        {
            world.Log.LogError("The anonymous sign-in met an error: {Error}", task.Exception?.GetBaseException().Message);
            return false;
        }
        var user = task.Result;
        UID = user.UserId;
        if (announced.Add(user.UserId))
        {
            world.Log.LogInformation("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId);
            AnalyticsController.LoggedIn();
        }
        return true;
    }

    internal static void ResetStatics()
    {
        UID = null;
        started = false;
        LastSignIn = Task.FromResult(false);
    }
}
