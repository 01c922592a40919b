using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Text;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Online;

/// <summary>
/// The live leaderboard: while the view is open it listens to the high-score table ordered by score and rebuilds its
/// rows, best first, on every change. The player's own row has its own template and is always shown; other rows
/// without a name of their own are left out. The first build after opening scrolls to the player's row. It shows
/// the all-time table or today's daily board, and switches between them in place.
/// </summary>
public sealed class Leaderboard : Component
{
    /// <summary>How far below the top of the view the player's row comes to rest.</summary>
    public const float SnapMargin = 200f;

    /// <summary>The longest score text drawn (a table read from outside could hold anything).</summary>
    public const int MaxScoreLength = 12;

    public SceneObject? LeaderboardEntry;

    public SceneObject? MyLeaderboardEntry;

    public SceneObject? LoadingSymbol;

    public SceneObject? LeaderboardContent;

    /// <summary>Shown while the table cannot be read (the server is away), hidden again by the next good read.</summary>
    public SceneObject? OfflineNotice;

    private SceneObject? _LoadingSymbol;

    private RectTransform? userScore;

    private bool firstRunAfterEnable;

    // The table being listened to, while the view is open.
    private DatabaseQuery? listening;

    /// <summary>True while the view shows today's daily board instead of the all-time table.</summary>
    public bool ShowsToday { get; private set; }

    /// <summary>Says which table is shown; kept up to date by the view.</summary>
    public Label? TableCaption;

    /// <summary>The captions of the two tabs; the shown table's is lit.</summary>
    public Label? AllTimeTab;

    public Label? TodayTab;

    public Tavrin.Engine.Rendering.Color TabColor;

    public Tavrin.Engine.Rendering.Color ShownTabColor;

    /// <summary>The caption for each table.</summary>
    public const string AllTimeCaption = "ALL TIME";
    public const string TodayCaption = "TODAY'S DAILY RUN - TAP A ROW TO WATCH IT";
    public const string UnavailableCaption = "THAT RUN CANNOT BE FETCHED NOW";

    /// <summary>Shows today's daily board (<paramref name="today"/>) or the all-time table, scrolled to the player's row again.</summary>
    public void ShowTable(bool today)
    {
        ShowsToday = today;
        if (!Enabled || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        StopListening();
        DestroyChildren();
        StartListening();
    }

    protected override void OnEnabled()
    {
        firstRunAfterEnable = true;
        OfflineNotice?.SetActive(false);
        if (LeaderboardContent is not null)
        {
            RectTransform.Of(LeaderboardContent).AnchoredPosition = System.Numerics.Vector2.Zero;
        }
        StartListening();
    }

    protected override void OnDisabled()
    {
        DestroyLoadingSymbol();
        DestroyChildren();
        StopListening();
    }

    private void StartListening()
    {
        firstRunAfterEnable = true;
        if (TableCaption is not null)
        {
            TableCaption.Text = ShowsToday ? TodayCaption : AllTimeCaption;
        }
        if (AllTimeTab is not null && TodayTab is not null)
        {
            AllTimeTab.Color = ShowsToday ? TabColor : ShownTabColor;
            TodayTab.Color = ShowsToday ? ShownTabColor : TabColor;
        }
        listening = Query();
        if (listening is not null)
        {
            listening.ValueChanged += HandleValueChanged;
        }
    }

    private void StopListening()
    {
        if (listening is not null)
        {
            listening.ValueChanged -= HandleValueChanged;
        }
        listening = null;
    }

    public void HandleValueChanged(object? sender, ValueChangedEventArgs change)
    {
        DestroyChildren();
        // One indicator at a time: a second error in a row must not stack another.
        DestroyLoadingSymbol();
        if (LoadingSymbol is not null && LeaderboardContent?.Transform.Parent is { } holder)
        {
            _LoadingSymbol = Instantiate(LoadingSymbol, holder);
        }
        if (change.DatabaseError is { } error)
        {
            Log.LogError("The leaderboard could not be read: {Message}", error.Message);
            OfflineNotice?.SetActive(true);
            return;
        }
        if (change.Snapshot is { } snapshot)
        {
            OfflineNotice?.SetActive(false);
            GenerateLeaderboard(snapshot);
        }
    }

    public void GenerateLeaderboard(DataSnapshot snapshot)
    {
        var rows = snapshot.Children;
        var rank = 1;
        var ownRowMade = false;
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            var row = rows[i];
            var key = row.Key ?? "";
            // Names and scores come from outside the game: cleaned before they are drawn.
            var name = PlayerName.Clean(row.Child("name").Text);
            var score = SafeText.Clean(row.Child("score").Text, MaxScoreLength);
            SceneObject? made;
            if (key == AuthController.UID)
            {
                made = Make(MyLeaderboardEntry);
                if (made is not null)
                {
                    userScore = RectTransform.Of(made);
                    ownRowMade = true;
                }
            }
            else if (!PlayerName.IsShownToOthers(name) || score.Length == 0)
            {
                continue;
            }
            else
            {
                made = Make(LeaderboardEntry);
            }
            // A table sent in part (the top rows and the player's own) gives the own row its place in the whole table
            // when rows the snapshot does not hold stand before it; a whole table never has such a gap.
            var shown = rank;
            if (key == AuthController.UID && row.Rank is { } place && place > rows.Count - i)
            {
                shown = (int)Math.Min(place, int.MaxValue);
            }
            made?.GetComponent<LeaderboardEntry>()?.Init(key, shown, name, score);
            WireWatch(made, key, shown);
            rank++;
        }
        if (ownRowMade && userScore is not null && userScore.SceneObject.Exists && firstRunAfterEnable)
        {
            SnapTo(userScore);
        }
        firstRunAfterEnable = false;
        DestroyLoadingSymbol();
    }

    /// <summary>A row is a button that plays the run behind it: the day's run on today's board, the best on the all-time table.</summary>
    private void WireWatch(SceneObject? row, string key, int rank)
    {
        if (row is null)
        {
            return;
        }
        var button = row.GetComponent<Button>() ?? row.AddComponent<Button>();
        button.OnClick.RemoveAllListeners();
        var day = DailyRun.Today(World);
        var today = ShowsToday;
        void Unavailable()
        {
            if (TableCaption is not null && SceneObject.Exists)
            {
                TableCaption.Text = UnavailableCaption;
            }
        }
        button.OnClick.AddListener(() =>
        {
            if (today)
            {
                DayBoardReplays.Watch(World, day, key, rank, Unavailable);
            }
            else
            {
                DayBoardReplays.WatchBest(World, key, rank, Unavailable);
            }
        });
    }

    /// <summary>Destroys every row; they leave the layout at once, so a scroll in the same frame sees only the new rows.</summary>
    public void DestroyChildren()
    {
        if (LeaderboardContent is null)
        {
            return;
        }
        var children = LeaderboardContent.Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>Scrolls so that <paramref name="target"/> rests a little below the top of the view.</summary>
    public void SnapTo(RectTransform target)
    {
        UISystem.Of(World).ForceUpdateLayout();
        if (GetComponent<ScrollView>() is not { } scroll)
        {
            return;
        }
        scroll.ScrollTo(target, SnapMargin);
        Log.LogInformation("Leaderboard scrolled to {Position}", scroll.Content?.AnchoredPosition);
    }

    private SceneObject? Make(SceneObject? template) =>
        template is null || LeaderboardContent is null ? null : Instantiate(template, LeaderboardContent.Transform);

    private void DestroyLoadingSymbol()
    {
        if (_LoadingSymbol is not null && _LoadingSymbol.Exists)
        {
            Destroy(_LoadingSymbol);
        }
        _LoadingSymbol = null;
    }

    private DatabaseQuery? Query() =>
        World.GetService<IRealtimeDatabase>()?.RootReference
            .Child(ShowsToday ? DailyRun.BoardPath(DailyRun.Today(World)) : DatabaseManager.Location).OrderByChild("score");
}
