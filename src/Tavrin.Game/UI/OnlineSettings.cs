using System.Collections;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The settings' online section: the server's address (empty plays offline), Connect, which puts the address to use
/// at once and says how the start-up check and the sign-in went, and the player's own rank on that server once
/// signed in. Plain http to another machine is taken only when Connect is pressed a second time for it.
/// </summary>
public sealed class OnlineSettings : Component
{
    public const string OfflineText = "Offline: your runs and bests stay on this device.";
    public const string ConnectingText = "Connecting...";
    public const string SigningInText = "The server answered. Signing in...";
    public const string UnreachableText = "The server cannot be reached. The game plays on and sends your best when it is back.";
    public const string RefusedText = "The server refused the game's key.";
    public const string NotReadyText = "The server answered, but is not ready to play.";
    public const string SignInFailedText = "The server answered, but the sign-in failed. Try Connect again later.";
    public const string InTheClearText = "Plain http to another machine sends your sign-in unprotected. Press Connect again to use it anyway, or use https://.";
    public const string NoRankText = "No score on this server yet: fly a run to get a rank.";
    public const string RankUnknownText = "Your rank cannot be read now.";

    /// <summary>How often the rank is read again while the screen is open.</summary>
    public const float RankReadSeconds = 3f;

    public InputField? Address;

    /// <summary>The outcome of the last Connect, in words.</summary>
    public Label? Status;

    /// <summary>The player's rank on the server in use.</summary>
    public Label? Rank;

    public Color GoodColor;
    public Color BadColor;

    // The plain-http address the player was warned about; a second Connect for it goes ahead.
    private string? warnedFor;

    // Each Connect or opening starts a new round; an older round's late answers are dropped.
    private int round;

    /// <summary>Connect: checks the address and puts it to use.</summary>
    public void Connect()
    {
        var address = (Address?.Text ?? "").Trim();
        if (OnlineServer.Problem(address) is { } problem)
        {
            Say(problem, BadColor);
            return;
        }
        if (OnlineServer.InTheClear(address) && warnedFor != address)
        {
            warnedFor = address;
            Say(InTheClearText, BadColor);
            return;
        }
        warnedFor = null;
        var check = OnlineServer.Use(World, address);
        StopAllRoutines();
        StartRoutine(Follow(++round, check, address.Length == 0));
    }

    protected override void OnEnabled()
    {
        warnedFor = null;
        if (Address is not null)
        {
            Address.Text = OnlineServer.InUse(World)?.ToString().TrimEnd('/') ?? "";
        }
        if (OnlineServer.InUse(World) is null)
        {
            Say(OfflineText, GoodColor);
            ShowRank("");
            return;
        }
        Say(AuthController.UID is null ? ConnectingText : Connected(), GoodColor);
        StartRoutine(ReadRank(++round));
    }

    protected override void OnDisabled() => round++;

    private IEnumerator Follow(int mine, Task<DependencyStatus> check, bool offline)
    {
        Say(offline ? OfflineText : ConnectingText, GoodColor);
        ShowRank("");
        while (!check.IsCompleted)
        {
            yield return null;
        }
        if (offline || mine != round)
        {
            yield break;
        }
        var status = check.Result;
        if (status != DependencyStatus.Available)
        {
            Say(status switch
            {
                DependencyStatus.UnavailableMissing => UnreachableText,
                DependencyStatus.UnavailableInvalid or DependencyStatus.UnavailablePermission => RefusedText,
                _ => NotReadyText,
            }, BadColor);
            yield break;
        }
        Say(SigningInText, GoodColor);
        var signIn = AuthController.LastSignIn;
        while (!signIn.IsCompleted)
        {
            yield return null;
        }
        if (mine != round)
        {
            yield break;
        }
        if (AuthController.UID is null)
        {
            Say(SignInFailedText, BadColor);
            yield break;
        }
        yield return ReadRank(mine);
    }

    // Read again every few seconds while the screen is open: a best sent just now counts once the server has proved it.
    private IEnumerator ReadRank(int mine)
    {
        while (AuthController.UID is null)
        {
            yield return Wait.ForRealSeconds(0.25f);
        }
        while (mine == round)
        {
            var read = OnlineServer.OwnRankAsync(World);
            while (!read.IsCompleted)
            {
                yield return null;
            }
            if (mine != round)
            {
                yield break;
            }
            Say(Connected(), GoodColor);
            ShowRank(!read.IsCompletedSuccessfully ? RankUnknownText
                : read.Result is { } own ? $"Your rank: {own.Rank}.  Best: {own.Score}"
                : NoRankText);
            yield return Wait.ForRealSeconds(RankReadSeconds);
        }
    }

    private string Connected() =>
        OnlineServer.InUse(World) is { } server ? $"Connected to {server.GetLeftPart(UriPartial.Authority)}." : OfflineText;

    private void Say(string text, Color color)
    {
        if (Status is not null)
        {
            Status.Text = text;
            Status.Color = color;
        }
    }

    private void ShowRank(string text)
    {
        if (Rank is not null)
        {
            Rank.Text = text;
        }
    }
}
