using System.Text.Json.Nodes;
using Tavrin.Engine.Input;

namespace Tavrin.Game.Tests.Replays;

/// <summary>
/// What the menus showed before a run (the table's rows, being online, yesterday's best, the first-run hint) is
/// not in its replay, which plays offline on a table of its own: the replay must still play out as recorded.
/// </summary>
public class MenusBeforeARunTests
{
    private const string Menu = "Canvas/SafeArea/Start Menu/";

    public static TheoryData<string> Preludes => new()
    {
        "keys over thirty rows, signed in",
        "keys over thirty rows, offline",
        "tab round a menu with yesterday's best",
        "tab round a menu with the hint, tap to launch",
        "laser charges bought in the shop",
        "laser charges bought in the shop after seconds in the menus",
        "a mission skipped with the keys",
    };

    [Theory]
    [MemberData(nameof(Preludes))]
    public void TheRunReplaysAsRecordedWhateverTheMenusShowedBeforeIt(string prelude)
    {
        Replay replay;
        using (var game = new GameHarness(seed: 5))
        {
            game.World.Utc = new Tavrin.Engine.Timing.SettableClock(new DateTimeOffset(2026, 12, 25, 8, 0, 0, TimeSpan.Zero));
            if (!prelude.Contains("offline"))
            {
                game.SignIn();
            }
            if (!prelude.Contains("hint"))
            {
                game.World.Preferences.SetInt(FirstRunHint.SeenKey, 1);
            }
            var table = new JsonObject();
            for (var i = 0; i < 30; i++)
            {
                table[$"p{i:00}"] = new JsonObject { ["name"] = $"Pilot {i}", ["score"] = 100 + i };
            }
            _ = game.Services.Database.RootReference.Child("scores").SetValueAsync(table);
            _ = game.Services.Database.RootReference.Child("daily/2026-12-24").SetValueAsync(new JsonObject
            {
                ["a"] = new JsonObject { ["name"] = "Ana", ["score"] = 30 },
                ["b"] = new JsonObject { ["name"] = "Bo", ["score"] = 12 },
            });
            game.Frames(30);

            if (prelude.StartsWith("keys over", StringComparison.Ordinal))
            {
                game.Click(Menu + "Leaderboard Button");
                game.Frames(10);
                // Down a few rows and Enter on one, then down to the screen's Back button and Enter there.
                for (var i = 0; i < 3; i++)
                {
                    game.Key(InputKeys.Down);
                }
                game.Key(InputKeys.Enter);
                for (var i = 0; i < 40 && game.Focus != "Back Button"; i++)
                {
                    game.Key(InputKeys.Down);
                }
                game.Key(InputKeys.Enter);
                game.Frames(5);
            }
            else if (prelude.StartsWith("tab round", StringComparison.Ordinal))
            {
                // The menu opens again, as after a visit to the table: yesterday's best is on it now.
                game.Click(Menu + "Leaderboard Button");
                game.Frames(2);
                game.Click("Canvas/SafeArea/Leaderboard/Back Button");
                game.Frames(2);
                // Once round the start menu's controls as this menu has them, back to the launch.
                var round = game.FocusOrder.Length;
                for (var i = 0; i < round; i++)
                {
                    game.Key(InputKeys.Tab);
                }
            }
            else if (prelude.StartsWith("a mission skipped", StringComparison.Ordinal))
            {
                // The skip draws the new mission from the stream that shapes play.
                var before = Missions.GetMissions();
                game.Click(Menu + "Missions Button");
                game.Frames(5);
                game.Key(InputKeys.Tab);
                Assert.Equal("Skip Button", game.Focus);
                game.Key(InputKeys.Enter);
                game.Frames(5);
                Assert.NotEqual(before, Missions.GetMissions());
                game.Key(InputKeys.Escape);
                game.Frames(5);
            }
            else
            {
                // Coins the save file holds as the menu opens.
                Coins.Set(500);
                SaveManager.Save();
                game.World.LoadScene(game.Scene.Index);
                game.Frames(prelude.Contains("after seconds") ? 200 : 5);
                game.Click(Menu + "Shop Button");
                game.Frames(5);
                game.Click("Canvas/SafeArea/Shop/Laser Item/Purchase Button");
                game.Frames(5);
                game.Key(InputKeys.Escape);
                game.Frames(5);
            }
            Assert.Equal("Start Menu", game.CurrentPanel);
            if (prelude.Contains("tap to launch"))
            {
                game.TapWorld(new System.Numerics.Vector2(game.Ship.Transform.Position.X, game.Ship.Transform.Position.Y));
            }
            else
            {
                // Closing a screen gives the focus back to the button that opened it: on round to the launch.
                for (var i = 0; i < 20 && game.Focus != "Launch"; i++)
                {
                    game.Key(InputKeys.Tab);
                }
                Assert.Equal("Launch", game.Focus);
                game.Key(InputKeys.Enter);
            }
            Assert.True(GameController.GameRunning, "The run did not begin.");

            // A few seconds of play: steering with the keys, a laser when there is a charge.
            game.Host.Input.HoldKey(InputKeys.Left);
            game.GameSeconds(2);
            game.Host.Input.ReleaseKey(InputKeys.Left);
            game.Key(InputKeys.Space);
            game.Host.Input.HoldKey(InputKeys.Right);
            game.GameSeconds(4);
            game.Host.Input.ReleaseKey(InputKeys.Right);
            game.GameSeconds(6);
            game.World.Quit();
            replay = game.World.GetService<ReplayRecorder>()!.Last!;
        }

        using var playback = ReplayPlayback.Start(replay);
        playback.PlayToEnd();
        Assert.Null(playback.Divergence());
        Assert.Equal(replay.Result, playback.Outcome);
        Assert.True(replay.Result.Distance > 0);
    }
}
