using System.Collections;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Text;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Online;

/// <summary>
/// The start menu's look back at yesterday's daily run: its top three, best first, each a button that plays that
/// run's replay (fetched from the server's board, or, for the player's own run, the one kept on this device). It
/// reads yesterday's board when the menu opens and hides itself while the board is empty, and while a new player's
/// first-run hint still takes its place.
/// </summary>
public sealed class YesterdaysBest : Component
{
    public const int Shown = 3;
    public const string CaptionText = "YESTERDAY'S BEST - TAP TO WATCH";
    public const string UnavailableText = Leaderboard.UnavailableCaption;

    public Label? Caption;

    /// <summary>The three row buttons, best first, and their captions.</summary>
    public Button[] Rows = Array.Empty<Button>();

    public Label[] RowCaptions = Array.Empty<Label>();

    /// <summary>The rows' caption colours: another player's, and the player's own.</summary>
    public Tavrin.Engine.Rendering.Color RowColor;

    public Tavrin.Engine.Rendering.Color OwnRowColor;

    /// <summary>Real seconds between tries at reading yesterday's board.</summary>
    public const float RetrySeconds = 3f;

    private readonly string?[] keys = new string?[Shown];
    private IReadOnlyList<(string Key, string Name, string Score)> shown = Array.Empty<(string, string, string)>();
    private string? shownFor;
    private DateOnly day;

    /// <summary>The day shown (the UTC day before today when the menu opened).</summary>
    public DateOnly Day => day;

    /// <summary>The rows' texts as shown, "rank. name score"; empty for hidden rows.</summary>
    public IEnumerable<string> Lines => Rows.Select((r, i) => r.SceneObject.ActiveSelf ? RowCaptions[i].Text : null).OfType<string>();

    protected override void OnEnabled()
    {
        day = DailyRun.Today(World).AddDays(-1);
        Show(Array.Empty<(string, string, string)>());
        StartRoutine(Read());
    }

    /// <summary>
    /// Reads yesterday's board once the menu opens (it no longer changes, so it is not listened to); a read that
    /// fails (offline, or not signed in yet) is tried again every few seconds while the menu stays open.
    /// </summary>
    private IEnumerator Read()
    {
        while (World.GetService<IRealtimeDatabase>() is { } database)
        {
            var read = database.RootReference.Child(DailyRun.BoardPath(day)).OrderByChild("score").GetValueAsync();
            while (!read.IsCompleted)
            {
                yield return null;
            }
            if (read.IsCompletedSuccessfully)
            {
                HandleValueChanged(this, new ValueChangedEventArgs(read.Result));
                yield break;
            }
            yield return Wait.ForRealSeconds(RetrySeconds);
        }
    }

    public void HandleValueChanged(object? sender, ValueChangedEventArgs change)
    {
        if (change.Snapshot is not { } snapshot)
        {
            return;
        }
        var best = new List<(string Key, string Name, string Score)>();
        var rows = snapshot.Children;
        for (var i = rows.Count - 1; i >= 0 && best.Count < Shown; i--)
        {
            var key = rows[i].Key ?? "";
            var name = PlayerName.Clean(rows[i].Child("name").Text);
            var score = SafeText.Clean(rows[i].Child("score").Text, Leaderboard.MaxScoreLength);
            if (score.Length == 0 || (key != AuthController.UID && name is PlayerName.Prompt or DatabaseManager.DefaultName or ""))
            {
                continue;
            }
            best.Add((key, name, score));
        }
        Show(best);
    }

    /// <summary>Plays the run of the row at <paramref name="index"/> (0 is the best).</summary>
    public void Watch(int index)
    {
        if (index >= 0 && index < Shown && keys[index] is { } key)
        {
            DayBoardReplays.Watch(World, day, key, index + 1, Unavailable);
        }
    }

    private void Unavailable()
    {
        if (Caption is not null && SceneObject.Exists)
        {
            Caption.Text = UnavailableText;
        }
    }

    // The sign-in may finish after the board was read: the player's own row is lit once it is known.
    protected override void OnFrame()
    {
        if (!ReferenceEquals(shownFor, AuthController.UID))
        {
            Show(shown);
        }
    }

    private void Show(IReadOnlyList<(string Key, string Name, string Score)> best)
    {
        shown = best;
        shownFor = AuthController.UID;
        // A new player's first-run hint stands where the rows would.
        var visible = World.Preferences.GetInt(FirstRunHint.SeenKey, 0) != 0;
        for (var i = 0; i < Rows.Length && i < Shown; i++)
        {
            var row = Rows[i];
            keys[i] = i < best.Count ? best[i].Key : null;
            if (i < best.Count)
            {
                RowCaptions[i].Text = $"{i + 1}. {best[i].Name}  {best[i].Score}";
                RowCaptions[i].Color = best[i].Key == AuthController.UID ? OwnRowColor : RowColor;
            }
            row.SceneObject.SetActive(visible && i < best.Count);
        }
        if (Caption is not null)
        {
            Caption.Text = CaptionText;
            Caption.SceneObject.SetActive(visible && best.Count > 0);
        }
    }
}
