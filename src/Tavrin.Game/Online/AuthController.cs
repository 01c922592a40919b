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
    // The current world's sign-in.
    private sealed class State
    {
        public string? UID;
        public bool Started;
        public Task<bool> LastSignIn = Task.FromResult(false);
    }

    private static State Here => WorldState.Of<State>();

    /// <summary>The signed-in user's id; null until a sign-in succeeds, then kept for the rest of the world's session.</summary>
    public static string? UID
    {
        get => Here.UID;
        set => Here.UID = value;
    }

    /// <summary>
    /// The player's key in the tables: the signed-in user id, or before a sign-in (or when the services were away at
    /// start) the id kept on this device that the next sign-in will use; null when neither is known. What is kept
    /// under it waits for that sign-in.
    /// </summary>
    public static string? PlayerId(World world) =>
        UID ?? (world.GetService<IAnonymousSignIn>()?.KeptUserId is { } kept && DatabasePath.IsValidKey(kept) ? kept : null);

    // Started: a sign-in was started in this world: each scene load checks the services again (Play again included),
    // and the player, signed in once, stays signed in; a failed sign-in is not tried again either.

    // The accounts whose sign-in this program has said (logged, and sent as the `login` event). The game opened again
    // after a watched replay is a world of its own, which takes up the kept account again, but the session goes on:
    // the player signed in once, and it is said once. Never cleared, as the session it keeps is the program's; no run
    // reads it. Sign-ins end on the worlds' own main threads, so it is locked.
    private static readonly HashSet<string> announced = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts an anonymous sign-in and returns at once; the outcome is logged, and a success sets <see cref="UID"/>.
    /// Only the first call of the program (or the first since the player chose another server) signs in; later ones
    /// do nothing. The task ends, on the main thread, true when this call signed the player in.
    /// </summary>
    public static Task<bool> AnonymousLogin()
    {
        if (World.Current is not { } world)
        {
            return Task.FromResult(false);
        }
        var state = world.Local<State>();
        return state.LastSignIn = StartSignIn(world, state);
    }

    /// <summary>The latest sign-in started, ending true when it signed the player in.</summary>
    public static Task<bool> LastSignIn => Here.LastSignIn;

    private static Task<bool> StartSignIn(World world, State state)
    {
        if (state.Started)
        {
            return Task.FromResult(false);
        }
        state.Started = true;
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
        var state = Here;
        state.UID = null;
        state.Started = false;
        state.LastSignIn = Task.FromResult(false);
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
        var state = world.Local<State>();
        state.UID = user.UserId;
        bool first;
        lock (announced)
        {
            first = announced.Add(user.UserId);
        }
        if (first)
        {
            world.Log.LogInformation("User signed in successfully: {0} ({1})", user.DisplayName, user.UserId);
            AnalyticsController.LoggedIn();
        }
        return true;
    }
}
