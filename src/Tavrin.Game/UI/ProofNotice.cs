using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// A line that says how the online table is taking the player's best: while the server is still playing its run
/// again, <see cref="VerifyingText"/>; then whether it was kept or refused (and why). Empty
/// while there is nothing to tell, and always on a device that plays offline.
/// </summary>
public sealed class ProofNotice : Component
{
    public const string VerifyingText = "Verifying your best\u2026";

    public Label? Line;

    /// <summary>A notice that shares the line's place (the leaderboard's offline notice): while it shows, the line is empty.</summary>
    public SceneObject? GivesWayTo;

    public Color PendingColor = Color.White;

    public Color KeptColor = Color.White;

    public Color RefusedColor = Color.White;

    /// <summary>What the line says for <paramref name="outcome"/>.</summary>
    public static string OutcomeText(ProofOutcome outcome) => outcome.Kept
        ? $"Your best of {outcome.Score} is verified and on the board."
        : $"Your best of {outcome.Score} was not accepted: {outcome.Reason}";

    protected override void OnFrame()
    {
        if (Line is null)
        {
            return;
        }
        var proofs = (World.GetService<IRealtimeDatabase>() as RemoteRealtimeDatabase)?.Proofs;
        string text;
        Color color;
        if (proofs is null || GivesWayTo is { ActiveSelf: true })
        {
            (text, color) = ("", PendingColor);
        }
        else if (proofs.Pending.Count > 0)
        {
            (text, color) = (VerifyingText, PendingColor);
        }
        else if (proofs.Last is { } last)
        {
            (text, color) = (OutcomeText(last), last.Kept ? KeptColor : RefusedColor);
        }
        else
        {
            (text, color) = ("", PendingColor);
        }
        if (Line.Text != text)
        {
            Line.Text = text;
        }
        Line.Color = color;
    }
}
