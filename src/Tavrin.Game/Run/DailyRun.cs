using System.Globalization;
using Tavrin.Engine;

namespace Tavrin.Game.Run;

/// <summary>
/// The daily run: one run a day that every player flies alike. Its day is the UTC date on which it began, and the
/// day alone seeds it: the scene loads with the day's play seed, and the spawn director draws its waits, its
/// enemies with their places and their own draws (speeds, formations, routes, shots), and its drops from streams of
/// their own, so what a player does to the field never moves what comes next. Upgrades do not apply in it. A daily run is asked for by a scene load (as a retry is),
/// so it starts from a fresh scene and its recording knows its day from the first frame.
/// </summary>
public static class DailyRun
{
    /// <summary>The boards' place in the database: "daily"/day → one row per player.</summary>
    public const string BoardLocation = Engine.Services.Remote.RemoteRealtimeDatabase.DayBoards;

    /// <summary>How many days of boards are kept, today's included.</summary>
    public const int KeptDays = 7;

    /// <summary>The spawn director's streams of a daily run.</summary>
    public const int WaitStream = 1;
    public const int SpawnStream = 2;
    public const int DropStream = 3;

    private const string KeyFormat = "yyyy-MM-dd";

    // The current world's days: the one its next scene load begins and the one it plays.
    private sealed class State
    {
        public DateOnly? Pending;
        public DateOnly? Current;
    }

    /// <summary>The day of the daily run the next scene load begins, set by the Daily button and by a retry of a daily run.</summary>
    public static DateOnly? Pending
    {
        get => WorldState.Of<State>().Pending;
        internal set => WorldState.Of<State>().Pending = value;
    }

    /// <summary>The day of the daily run the current scene plays; null in a scene of ordinary runs.</summary>
    public static DateOnly? Current
    {
        get => WorldState.Of<State>().Current;
        private set => WorldState.Of<State>().Current = value;
    }

    /// <summary>True while the current scene is a daily run's.</summary>
    public static bool Active => Current is not null;

    /// <summary>The UTC date at <paramref name="utcNow"/>.</summary>
    public static DateOnly Today(DateTimeOffset utcNow) => DateOnly.FromDateTime(utcNow.UtcDateTime);

    /// <summary>The UTC date on the world's calendar clock.</summary>
    public static DateOnly Today(World world) => Today(world.Utc.GetUtcNow());

    /// <summary>How long until the next UTC day begins (and with it the next daily run).</summary>
    public static TimeSpan TimeLeft(DateTimeOffset utcNow)
    {
        var now = utcNow.UtcDateTime;
        return now.Date.AddDays(1) - now;
    }

    /// <summary>"5h 07m left", "42m 10s left": the time left in the day, as the Daily button shows it.</summary>
    public static string TimeLeftText(DateTimeOffset utcNow)
    {
        var left = TimeLeft(utcNow);
        return left.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalHours}h {left.Minutes:00}m left")
            : string.Create(CultureInfo.InvariantCulture, $"{left.Minutes}m {left.Seconds:00}s left");
    }

    /// <summary>The play seed of <paramref name="day"/>: the same on every machine, different from day to day.</summary>
    public static int Seed(DateOnly day) => StreamSeed(day, 0);

    /// <summary>The seed of one of <paramref name="day"/>'s draw streams.</summary>
    public static int StreamSeed(DateOnly day, int stream)
    {
        // A fixed mix of the day number and the stream (no hash that may change between runtimes).
        return SeedMixer.Mix((ulong)(uint)day.DayNumber * 0x9E3779B97F4A7C15UL + (ulong)(uint)stream * 0xBF58476D1CE4E5B9UL);
    }

    /// <summary>The day as boards and replays name it, "yyyy-MM-dd".</summary>
    public static string Key(DateOnly day) => day.ToString(KeyFormat, CultureInfo.InvariantCulture);

    public static bool TryParseKey(string? key, out DateOnly day) =>
        DateOnly.TryParseExact(key, KeyFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>The path of <paramref name="day"/>'s board, "daily/yyyy-MM-dd".</summary>
    public static string BoardPath(DateOnly day) => BoardLocation + "/" + Key(day);

    /// <summary>The scene is loading: the daily run asked for, if any, is the one it plays.</summary>
    internal static void SceneLoading()
    {
        Current = Pending;
        Pending = null;
    }
}
