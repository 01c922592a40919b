using System.Collections;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;
using Tavrin.Engine.Text;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Replays;

/// <summary>
/// The day's leader flying beside the player in a daily run: the leader's replay plays in a world of its own, headless,
/// kept level with the player's run in game time, and only its ship is seen here, faint, where the leader's ship was
/// at that moment of its run, with its distance and destroyed count in small type. It reads the player's world and
/// never writes to it, draws on none of its random streams and has no collider, so the player's run plays exactly as
/// it would without it. On while the setting is (<see cref="SettingKey"/>, on unless turned off); with no leader, no
/// replay to be had or no connection, nothing shows.
/// </summary>
public sealed class DailyGhost : Component
{
    /// <summary>The preference that turns the ghost off (0) or on (1, the default).</summary>
    public const string SettingKey = "Daily Ghost";

    /// <summary>The most frames of the ghost's run played in one of the player's frames, when it has ground to make up.</summary>
    public const int MostFramesAtOnce = 600;

    /// <summary>Real seconds between tries at reading the day's board.</summary>
    public const float RetrySeconds = 1f;

    /// <summary>The ghost's ship, shown while it flies.</summary>
    public SpriteRenderer? Ship;

    /// <summary>The line in small type under the daily run's tag.</summary>
    public Label? Line;

    private ReplayPlayback? ghost;
    private string leaderName = "";
    private bool ownRunBegun;
    private double ownStart;
    private double ghostStart = -1;
    private bool ghostOver;
    private int distance;
    private int destroyed;

    /// <summary>True when the setting leaves the ghost on.</summary>
    public static bool IsOn(World world) => world.Preferences.GetInt(SettingKey, 1) != 0;

    /// <summary>The leader's world while it plays; null before its replay came, and with no ghost.</summary>
    public World? GhostWorld => ghost?.World;

    /// <summary>The leader's name as the board shows it, once a leader was found.</summary>
    public string LeaderName => leaderName;

    protected override void OnFirstFrame()
    {
        Show(null);
        // A replay being played (watched, checked, or itself a ghost) has no ghost of its own.
        if (DailyRun.Current is { } day && IsOn(World) && World.GetService<ReplayedRunStart>() is null)
        {
            StartRoutine(FindLeader(day));
        }
    }

    private IEnumerator FindLeader(DateOnly day)
    {
        // An online board cannot be read before the sign-in is through, nor while the server is away: it is tried again
        // every little while until it can be read, for as long as the run goes on.
        while (World.GetService<IRealtimeDatabase>() is { } database && (!ownRunBegun || GameController.GameRunning))
        {
            var read = database.RootReference.Child(DailyRun.BoardPath(day)).OrderByChild("score").GetValueAsync();
            while (!read.IsCompleted)
            {
                yield return null;
            }
            if (read.IsCompletedSuccessfully)
            {
                if (Leader(read.Result) is { } leader)
                {
                    leaderName = leader.Name;
                    DayBoardReplays.Fetch(World, day, leader.Key, bytes =>
                    {
                        if (bytes is not null && SceneObject.Exists)
                        {
                            Begin(bytes);
                        }
                    });
                }
                yield break;
            }
            yield return Wait.ForRealSeconds(RetrySeconds);
        }
    }

    // The row with the highest score, the last in score order.
    private static (string Key, string Name)? Leader(DataSnapshot board)
    {
        var rows = board.Children;
        for (var i = rows.Count - 1; i >= 0; i--)
        {
            var key = rows[i].Key;
            if (key is null || SafeText.Clean(rows[i].Child("score").Text, Leaderboard.MaxScoreLength).Length == 0)
            {
                continue;
            }
            return (key, PlayerName.Clean(rows[i].Child("name").Text));
        }
        return null;
    }

    private void Begin(byte[] bytes)
    {
        try
        {
            var replay = Replay.Decode(bytes);
            if (replay.DailyDay != DailyRun.Current)
            {
                World.Log.LogWarning("The day's leading replay is of another day's run; no ghost flies.");
                return;
            }
            // The leader's world is made and loaded under its own name, and this one is current again after.
            using (World.MakeCurrent())
            {
                // Its log is its own (none): its run's comings and goings are not the player's.
                ghost = ReplayPlayback.Start(replay);
            }
            World.Log.LogInformation("The day's leader, {Name}, flies beside the run as a ghost", leaderName);
        }
        catch (Engine.Replays.ReplayFormatException e)
        {
            World.Log.LogWarning("The day's leading replay cannot be played ({Message}); no ghost flies.", e.Message);
        }
    }

    protected override void OnAfterFrame()
    {
        if (!ownRunBegun && GameController.GameRunning)
        {
            ownRunBegun = true;
            ownStart = World.Clock.TimePrecise;
        }
        if (ghost is null || ghostOver)
        {
            return;
        }
        if (ownRunBegun && !GameController.GameRunning)
        {
            // The player's run is over: the ghost stops where it was.
            Finish();
            return;
        }
        var own = ownRunBegun ? World.Clock.TimePrecise - ownStart : 0.0;
        for (var i = 0; i < MostFramesAtOnce && !ghost.Finished; i++)
        {
            if (ghostStart >= 0 && ghost.World.Clock.TimePrecise - ghostStart >= own)
            {
                break;
            }
            ghost.Step();
            if (ghostStart < 0 && ghost.FramesPlayed > ghost.Replay.Result.RunStartFrame)
            {
                ghostStart = ghost.World.Clock.TimePrecise;
                if (!ownRunBegun)
                {
                    break;
                }
            }
        }
        Show(ghost);
        if (ghost.Finished)
        {
            Finish();
        }
    }

    private void Finish()
    {
        ghostOver = true;
        if (Ship is not null)
        {
            Ship.Enabled = false;
        }
        World.Log.LogInformation("The leader's ghost stopped at distance {Distance}, {Destroyed} destroyed", distance, destroyed);
    }

    // Places the ghost's ship where the leader's is and writes its line; hides both with no ghost.
    private void Show(ReplayPlayback? playing)
    {
        System.Numerics.Vector3? at = null;
        if (playing is not null)
        {
            using (playing.World.MakeCurrent())
            {
                if (playing.World.Scene?.FindFirst<ShipMove>() is { IsActiveAndEnabled: true } ship)
                {
                    at = ship.Transform.Position;
                }
                Stats.gameStats.TryGetValue("Distance", out distance);
                Stats.gameStats.TryGetValue("Destroyed", out destroyed);
            }
        }
        if (Ship is not null)
        {
            Ship.Enabled = at is not null;
            if (at is { } place)
            {
                Ship.Transform.Position = place;
            }
        }
        if (Line is not null)
        {
            Line.SceneObject.SetActive(playing is not null);
            if (playing is not null)
            {
                Line.Text = string.Create(CultureInfo.InvariantCulture, $"GHOST OF {(leaderName.Length > 0 ? leaderName : "THE LEADER")}  DISTANCE {distance}  DESTROYED {destroyed}");
            }
        }
    }

    protected override void OnDestroyed()
    {
        if (ghost is not null)
        {
            using (World.MakeCurrent())
            {
                ghost.Dispose();
            }
            ghost = null;
        }
    }
}
