/*
 * Runs the game's entry point in this process several times over one data folder and compares the
 * log files it leaves after each run.
 */
using Tavrin.Desktop;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Desktop;

/// <summary>The game's log in the data folder, through the real program: one file a session, the one before kept beside it.</summary>
public class SessionLogTests
{
    [Fact]
    public void EachStartKeepsThePreviousSessionsLogBesideItAndNoOlderOne()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            var log = Path.Combine(folder, "tavrin.log");
            var sessions = new List<string>();
            // Three runs are the fewest that show the oldest log being dropped: the third must
            // replace the first session's text with the second's.
            for (var i = 0; i < 3; i++)
            {
                Assert.Equal(0, Program.Main(new[] { "--headless", "--autoplay", "--frames", "120", "--seed", $"{i + 1}", "--data-dir", folder }));
                sessions.Add(File.ReadAllText(log));
                Assert.NotEqual("", sessions[i]);
                if (i > 0)
                {
                    Assert.Equal(sessions[i - 1], File.ReadAllText(Path.Combine(folder, "tavrin.previous.log")));
                }
            }
            // The names are sorted because GetFiles promises no order.
            Assert.Equal(new[] { "tavrin.log", "tavrin.previous.log" }, Directory.GetFiles(folder, "*.log").Select(Path.GetFileName).Order());
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }
}
