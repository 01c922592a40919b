using System.Text.Json;
using Tavrin.Engine.Replays;
using Tavrin.Game;

namespace Tavrin.Server.Scores;

/// <summary>
/// The server's program run as a checker: "--check-replay FILE" plays the replay headless and writes one line of JSON,
/// {"played": true, "destroyed": N} or {"played": false, "reason": "..."}. The server starts it as a process of its own
/// for every replay, so the game's program-wide state, a hostile replay's memory and a runaway run stay out of it.
/// </summary>
public static class ReplayCheck
{
    public const string Argument = "--check-replay";

    public static int Run(string path)
    {
        ReplayVerdict verdict;
        try
        {
            var replay = Replay.Load(path);
            if (replay.Result.Ending != ReplayEnding.RunEnded)
            {
                verdict = ReplayVerdict.Refused("the replay's run did not come to its end");
            }
            else
            {
                using var playback = ReplayPlayback.Start(replay);
                var outcome = playback.Verify();
                verdict = new ReplayVerdict(true, outcome.Destroyed, null);
            }
        }
        catch (ReplayFormatException e)
        {
            verdict = ReplayVerdict.Refused(e.Message);
        }
        Console.Out.WriteLine(JsonSerializer.Serialize(verdict, JsonSerializerOptions.Web));
        return 0;
    }
}
