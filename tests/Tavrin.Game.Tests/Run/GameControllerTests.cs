/*
 * Pins down how GameController behaves without going through the menus: the tests call BeginGame,
 * Pause, Resume and EndGame directly and watch its static events, its running flag and the
 * distance count.
 */
namespace Tavrin.Game.Tests.Run;

public class GameControllerTests
{
    [Fact]
    public void EventsRunInSubscriptionOrderAroundTheRunningFlag()
    {
        using var game = new GameHarness();
        var seen = new List<string>();
        GameController.GameBegin += () => seen.Add("begin-a " + GameController.GameRunning);
        GameController.GameBegin += () => seen.Add("begin-b " + GameController.GameRunning);
        GameController.GameEnd += () => seen.Add("end " + GameController.GameRunning);
        GameController.Distance += dist => seen.Add("distance " + dist);

        var controller = game.Scene.FindFirst<GameController>()!;
        controller.BeginGame();
        Assert.True(GameController.GameRunning);
        controller.EndGame();

        // GameRunning is still false inside both GameBegin handlers and already false inside
        // GameEnd; the first distance step comes from BeginGame itself, before any time has
        // passed.
        Assert.Equal(new[] { "begin-a False", "begin-b False", "distance 1", "end False" }, seen);
    }

    [Fact]
    public void EndGameWhileQuittingRaisesNoGameEnd()
    {
        using var game = new GameHarness();
        var controller = game.Scene.FindFirst<GameController>()!;
        controller.BeginGame();
        var ends = 0;
        GameController.GameEnd += () => ends++;
        // The controller hears of the quitting first, so EndGame then lowers the flag but raises
        // no event.
        game.Scene.Dispatch(controller.SceneObject, Engine.Scene.Handler.Quitting);
        controller.EndGame();
        Assert.False(GameController.GameRunning);
        Assert.Equal(0, ends);
    }

    [Fact]
    public void DistanceStepsFollowGameTimeAndStopWithTheRun()
    {
        using var game = new GameHarness();
        var controller = game.Scene.FindFirst<GameController>()!;
        controller.BeginGame();
        int Distance() => Stats.gameStats["Distance"];
        Assert.Equal(1, Distance());
        game.GameSeconds(1.0);
        // 1 at the start plus a step each 0.2 s: 1 + 1.0 / 0.2 = 6.
        Assert.Equal(6, Distance());

        controller.Pause();
        game.Frames(120);
        Assert.Equal(6, Distance());
        controller.Resume();
        game.GameSeconds(0.2);
        Assert.Equal(7, Distance());

        controller.EndGame();
        game.Frames(60);
        Assert.Equal(7, Distance());
    }
}
