using System.Text.Json;
using Tavrin.Engine.Replays;
using Tavrin.Game;

namespace Tavrin.Server.Scores;

/// <summary>
/// What a checker does with one replay, and the server's program run as a checker of one file: "--check-replay FILE"
/// plays the replay headless and writes one line of JSON, {"played": true, "destroyed": N} or {"played": false,
/// "reason": "..."}. The server itself hands the bytes as they were sent to long-lived checkers of its own program
/// (<see cref="ReplayChecker"/>), so unpacking an untrusted body, a hostile replay's memory and a runaway run all stay
/// out of the server. The body unpacks to no more than its head's frames can hold.
/// </summary>
public static class ReplayCheck
{
    public const string Argument = "--check-replay";

    public static int Run(string path)
    {
        ReplayVerdict verdict;
        try
        {
            var info = new FileInfo(path);
            verdict = info.Exists && info.Length <= Replay.MaxFileBytes
                ? Check(File.ReadAllBytes(path), play: true)
                : ReplayVerdict.Refused("the replay is larger than any replay");
        }
        catch (IOException e)
        {
            verdict = ReplayVerdict.Refused("the replay could not be read: " + e.Message);
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(verdict, JsonSerializerOptions.Web));
        return 0;
    }

    /// <summary>
    /// Unpacks and checks <paramref name="bytes"/> as the checker does: a run that came to its end, a daily run on its
    /// day's seed, and (with <paramref name="play"/>) played again to see what it really destroyed, held to
    /// <paramref name="budget"/> when one is given (a <see cref="CheckBudgetException"/> when it is spent).
    /// </summary>
    public static ReplayVerdict Check(ReadOnlyMemory<byte> bytes, bool play, CheckBudget? budget = null)
    {
        try
        {
            budget?.Start();
            var replay = Replay.Decode(bytes);
            if (replay.Result.Ending != ReplayEnding.RunEnded)
            {
                return ReplayVerdict.Refused("the replay's run did not come to its end");
            }
            if (replay.DailyDay is { } day && replay.SceneSeed != DailyRun.Seed(day))
            {
                return ReplayVerdict.Refused("the replay was not played on the day's seed");
            }
            if (!play)
            {
                return new ReplayVerdict(true, replay.Result.Destroyed, null);
            }
            budget?.Check(replay.FrameCount);
            using var playback = ReplayPlayback.Start(replay);
            if (budget is not null)
            {
                while (playback.PartedAt is null && playback.Step())
                {
                    budget.Check(playback.FramesPlayed);
                }
            }
            var outcome = playback.Verify();
            return new ReplayVerdict(true, outcome.Destroyed, null);
        }
        catch (ReplayFormatException e)
        {
            return ReplayVerdict.Refused(e.Message);
        }
    }
}
