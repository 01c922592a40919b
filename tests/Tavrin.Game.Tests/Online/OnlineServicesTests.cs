using Microsoft.Extensions.Logging;
using Tavrin.Engine.Services;

namespace Tavrin.Game.Tests.Online;

public class OnlineServicesTests
{
    [Fact]
    public void TheGameSignsInOnceAtStartAndLogsTheLoginOnce()
    {
        using var game = new GameHarness();
        game.SignIn();
        Assert.True(LocalAnonymousSignIn.IsLocalId(AuthController.UID));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Information && l.Text == $"User signed in successfully:  ({AuthController.UID})");
        Assert.Equal(1, game.Events(AnalyticsEvents.Login));
        Assert.Equal(1, game.Services.SignIn.Attempts);

        // Play again reloads the scene twice: the player is still signed in, and nothing says so again.
        for (var i = 0; i < 2; i++)
        {
            game.QuietSky();
            game.NoMissions();
            if (!GameController.GameRunning)
            {
                game.StartRun();
            }
            game.GameSeconds(0.5);
            game.Find<GameController>().EndGame();
            game.Frames(2);
            Assert.Equal("Death Menu", game.CurrentPanel);
            game.Click("Canvas/SafeArea/Death Menu/Retry Button");
            Assert.True(game.Settle(() => game.Log.Lines.Count(l => l.Text.StartsWith("The online services", StringComparison.Ordinal)) == i + 2));
            game.Frames(5);
        }
        Assert.Single(game.Log.Lines, l => l.Text.StartsWith("User signed in successfully", StringComparison.Ordinal));
        Assert.Equal(1, game.Events(AnalyticsEvents.Login));
        Assert.Equal(1, game.Services.SignIn.Attempts);
    }

    [Fact]
    public void TheGameOpenedAgainAfterAWatchedReplayIsTheSameSessionAndSaysNoSecondSignIn()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            string player;
            using (var game = new GameHarness(folder: folder))
            {
                game.SignIn();
                player = AuthController.UID!;
                Assert.Equal(1, game.Events(AnalyticsEvents.Login));
            }
            // As the window does once a replay watched from the menus is left: the program's state put back, a new world
            // on the same folder, in the same process.
            using var again = new GameHarness(folder: folder);
            again.SignIn();
            Assert.Equal(player, AuthController.UID);
            Assert.DoesNotContain(again.Log.Lines, l => l.Text.StartsWith("User signed in successfully", StringComparison.Ordinal));
            Assert.Equal(0, again.Events(AnalyticsEvents.Login));
        }
        finally
        {
            Tavrin.Testing.TestFolder.Delete(folder);
        }
    }

    /// <summary>
    /// The stage of the failure decides the count of attempts. Missing dependencies stop the game
    /// before it tries to sign in, so 0, while a failed or cancelled sign-in has been tried once
    /// and is not repeated.
    /// </summary>
    [Theory]
    [InlineData(LocalServicesMode.Unavailable, "dependencies", 0)]
    [InlineData(LocalServicesMode.SignInFails, "met an error", 1)]
    [InlineData(LocalServicesMode.SignInCancelled, "cancelled", 1)]
    public void WithoutTheServicesAnErrorIsLoggedAndRunsPlayOffline(LocalServicesMode mode, string error, int signIns)
    {
        using var game = new GameHarness(services: mode);
        // Waits for the first error instead of a fixed number of frames, and fails if none turns
        // up. Single then requires that exactly one was logged.
        Assert.True(game.Settle(() => game.Log.Lines.Any(l => l.Level == LogLevel.Error)));
        Assert.Contains(error, game.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
        Assert.Equal(signIns, game.Services.SignIn.Attempts);
        Assert.Null(AuthController.UID);
        Assert.Equal(0, game.Events(AnalyticsEvents.Login));

        game.QuietSky();
        game.StartRun();
        game.GameSeconds(1.0);
        Assert.True(GameController.GameRunning);
        Assert.Equal(6, Stats.gameStats["Distance"]);
        Stats.gameStats["Destroyed"] = 7;
        game.Find<GameController>().EndGame();
        game.Frames(2);
        // The best is kept on the device even though no row can be written without a user id.
        Assert.Equal(7, game.World.Preferences.GetInt(DatabaseManager.HiScoreKey));
        // Ending a run without a user id must skip the database row quietly, without raising an
        // exception inside the game.
        Assert.Equal(0, game.World.ExceptionCount);
    }

    [Fact]
    public void RunsMissionsAndSpendingLogTheirEvents()
    {
        using var game = new GameHarness();
        game.SignIn();
        var controller = game.Find<GameController>();
        controller.BeginGame();
        Missions.missionList[0].FinishMission();
        Missions.missionList[1].FinishMission();
        Assert.Equal(2, game.Events(AnalyticsController.CompletedMissionEvent));
        controller.EndGame();
        Assert.Equal(1, game.Events(AnalyticsEvents.LevelStart));
        Assert.Equal(1, game.Events(AnalyticsEvents.LevelEnd));

        // A debit of 6 from 5 coins is refused and must log nothing. Spending exactly 5 goes
        // through and logs one event.
        Coins.Set(5);
        Assert.False(Coins.Debit(6));
        Assert.Equal(0, game.Events(AnalyticsEvents.SpendVirtualCurrency));
        Assert.True(Coins.Debit(5));
        Assert.Equal(1, game.Events(AnalyticsEvents.SpendVirtualCurrency));
    }
}
