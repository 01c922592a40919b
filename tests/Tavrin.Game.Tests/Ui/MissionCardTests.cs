/*
 * Checks the cards that show the current missions, both on the missions screen and in the view
 * that can come up between a run's end and the death menu. WithMissions starts a game and then
 * replaces the static mission list, so progress changed after it counts as gained since loading.
 * OpenScreen clicks through from the start menu, and Card picks a card by its place, which matches
 * the mission's place in Missions.missionList. Tests then change progress, finish or skip a
 * mission, or end a run, and compare cards, list and panel.
 */
using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using Tavrin.Game.Tests.Progression;

namespace Tavrin.Game.Tests.Ui;

public class MissionCardTests
{
    /// <summary>
    /// Counts physics steps, since the bar moves by steps and a drawn frame need not contain
    /// exactly one of them.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// The view is instantiated under the canvas when needed, so this path finds nothing while it
    /// is not up; the tests use that to tell whether it was shown.
    /// </summary>
    private const string ProgressView = "Canvas/" + MissionsContent.ProgressViewName + "(Clone)";

    private static UIMissionTemplate Card(GameHarness game, int i) =>
        game.Scene.FindPath("Canvas/SafeArea/Missions/Cards")!.Transform.GetChild(i).SceneObject.GetComponent<UIMissionTemplate>()!;

    /// <summary>
    /// The two frames come first so that the list set here replaces whatever the game's own start
    /// put there. The caller owns the returned game and must dispose it.
    /// </summary>
    private static GameHarness WithMissions(params Mission[] missions)
    {
        var game = new GameHarness();
        game.Frames(2);
        Missions.LoadMissions(missions.ToList());
        return game;
    }

    /// <summary>
    /// Only works from the start menu, where the button is. The extra frame lets the cards fill
    /// before they are read.
    /// </summary>
    private static void OpenScreen(GameHarness game)
    {
        game.Click("Canvas/SafeArea/Start Menu/Missions Button");
        game.Frames(1);
        Assert.Equal("Missions", game.CurrentPanel);
    }

    [Fact]
    public void CardsShowObjectiveWithCountRewardBarAndIconInListOrder()
    {
        var travel = MissionKit.Travel(200, progress: 50, reward: 100);
        var kill = MissionKit.Destroy("Gunship", 20, progress: 5, reward: 400);
        var pickup = MissionKit.Collect("Nothing", 4, progress: 1, reward: 200);
        using var game = WithMissions(travel, kill, pickup);
        OpenScreen(game);

        var shown = Enumerable.Range(0, 3).Select(i => Card(game, i)).ToList();
        Assert.Equal(new Mission[] { travel, kill, pickup }, shown.Select(c => c.mission));
        Assert.Equal(
            new[] { "TRAVEL 200 Lightyears (50/200)", "DESTROY 20 Gunship (5/20)", "PICKUP 4 Nothing (1/4)" },
            shown.Select(c => c.objective.Text));
        Assert.Equal(new[] { "100", "400", "200" }, shown.Select(c => c.reward.Text));
        // 50 of 200, 5 of 20 and 1 of 4 are all a quarter. Nothing was gained since loading, so
        // the bars stand there without moving.
        Assert.Equal(new[] { 0.25f, 0.25f, 0.25f }, shown.Select(c => c.ProgressBar.Value));

        // Travel has its own icon, a destroy mission the enemy as it flies, an unknown name the question mark.
        var resources = game.World.Resources;
        Assert.Same(resources.Load<Sprite>("Missions/distance"), shown[0].image.Sprite);
        Assert.Equal(Color.White, shown[0].image.Color);
        var gunship = game.Find<SpawnController>().ReturnEnemy("Gunship")!.GetComponent<SpriteRenderer>()!;
        Assert.Same(gunship.Sprite, shown[1].image.Sprite);
        Assert.Equal(gunship.Color, shown[1].image.Color);
        Assert.Same(resources.Load<Sprite>("Missions/Question_mark"), shown[2].image.Sprite);
        Assert.Equal(Color.White, shown[2].image.Color);

        // The count follows live progress.
        pickup.progress = 2;
        game.Frames(1);
        Assert.Equal("PICKUP 4 Nothing (2/4)", shown[2].objective.Text);
    }

    [Fact]
    public void EveryMissionTheGiverCanMakeHasItsOwnIcon()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var director = game.Find<SpawnController>();
        var names = director.Enemies.Select(e => e.Name).Concat(director.Pickups.Select(p => p.Name))
            .Concat(new[] { "distance", "Close Call", "Long Shot", "Question_mark" });
        // Icons are loaded by the object's name, so an enemy or pickup added to the director needs
        // a sprite of the same name under Missions.
        foreach (var name in names)
        {
            Assert.NotNull(game.World.Resources.Load<Sprite>("Missions/" + name));
        }
    }

    [Fact]
    public void TheBarMovesFromTheLoadedProgressToTheCurrentInFortyPhysicsSteps()
    {
        var mission = MissionKit.Collect("Rapid", 4, progress: 1);
        using var game = WithMissions(mission, MissionKit.Travel(200), MissionKit.Shoot("Long Shot"));
        // Must follow WithMissions: the loaded progress stays 1 of 4 and the current becomes 3 of
        // 4, so the bar runs from 0.25 to 0.75. That is 0.5 in 40 steps, or 0.0125 a step.
        mission.progress = 3;
        OpenScreen(game);
        var bar = Card(game, 0).ProgressBar;
        var counter = game.Scene.CreateObject("Steps").AddComponent<StepCounter>();
        game.Frames(1);
        // Zeroes the count at the moment the bar is read, so steps taken earlier are found from
        // the bar alone. A start of 0.275, for example, means two steps were already done and 38
        // must follow.
        counter.Steps = 0;
        var start = bar.Value;
        // The limit of 100 steps ends the loop if the bar never arrives, and the checks below then
        // fail instead of the test hanging.
        while (bar.Value < 0.75f - 1e-4f && counter.Steps < 100)
        {
            game.Frames(1);
        }
        // Equal steps of a fortieth of the way: those taken before the count began, and those after.
        var before = (start - 0.25f) / 0.0125f;
        Assert.Equal(MathF.Round(before), before, 3);
        Assert.Equal(0.75f, bar.Value, 3);
        Assert.Equal(40, (int)MathF.Round(before) + counter.Steps);
        // A mission that has not moved shows its bar still.
        Assert.Equal(0f, Card(game, 1).ProgressBar.Value);
    }

    [Fact]
    public void AFinishedMissionsCardAsksForANewOneAtOnceAndKeepsShowingTheOld()
    {
        // The finished mission sits in the middle, so its neighbours show that only its own slot
        // is replaced.
        var done = MissionKit.Shoot("Close Call", progress: 5);
        var other = MissionKit.Travel(200);
        var third = MissionKit.Collect("Big", 3);
        using var game = WithMissions(other, done, third);
        OpenScreen(game);

        var card = Card(game, 1);
        Assert.Same(done, card.mission);
        // The animator may already have used up the trigger and entered the state, so either one
        // counts as the request having been made.
        Assert.True(card.GetComponent<Animator>()!.IsTriggerSet(UIMissionTemplate.NewMissionTrigger)
            || card.GetComponent<Animator>()!.IsInState(0, "New Mission"));
        Assert.Equal(3, Missions.missionList.Count);
        Assert.Same(other, Missions.missionList[0]);
        Assert.NotSame(done, Missions.missionList[1]);
        Assert.Same(third, Missions.missionList[2]);
        Assert.Equal("SHOOT 5 Close Call (5/5)", card.objective.Text);

        // Back to the start menu and in again: the card picks up the replacement.
        game.Click("Canvas/SafeArea/Missions/Back Button");
        OpenScreen(game);
        Assert.Same(Missions.missionList[1], Card(game, 1).mission);
    }

    [Fact]
    public void EachCardsSkipButtonSwapsItsMissionForANewOneShownAtOnce()
    {
        var travel = MissionKit.Travel(200, progress: 20);
        var kill = MissionKit.Destroy("Gunship", 20, progress: 5);
        var done = MissionKit.Shoot("Close Call", progress: 5);
        using var game = WithMissions(travel, kill, done);
        OpenScreen(game);
        game.GameSeconds(1);
        var card = Card(game, 1);
        var skip = card.Transform.Find("Skip Button")!.SceneObject.GetComponent<Engine.UI.Button>()!;
        Assert.True(skip.Interactable);
        // The finished mission pays and is replaced on its own; its card offers no skip.
        Assert.False(Card(game, 2).Transform.Find("Skip Button")!.SceneObject.GetComponent<Engine.UI.Button>()!.Interactable);

        // Taps the button's place on the screen instead of calling its handler, so the test also
        // fails if something covers the button.
        game.Tap(Engine.UI.RectTransform.Of(skip.SceneObject).GetScreenRect().Center);
        game.Frames(1);

        var replacement = Missions.missionList[1];
        Assert.NotSame(kill, replacement);
        Assert.Same(travel, Missions.missionList[0]);
        Assert.Same(replacement, card.mission);
        // The replacement is not known in advance, so the expected texts are built from the
        // mission now in the list. The bar has to fall from the old quarter, 5 of 20, to zero.
        Assert.Equal($"{replacement.objective} ({replacement.progress}/{replacement.toComplete})", card.objective.Text);
        Assert.Equal(replacement.reward.ToString(), card.reward.Text);
        Assert.Equal(0f, card.ProgressBar.Value);
        Assert.DoesNotContain(kill, Missions.missionList);
    }

    /// <summary>
    /// In the last row one mission falls from 2 to 1 and another rises from 0 to 1, so both totals
    /// are 3 and no cards are expected. A check for a rise in any single mission would fail this
    /// row.
    /// </summary>
    public static TheoryData<int[], int[], bool> Runs => new()
    {
        // Loaded progress and progress at the run's end, per mission; whether the cards are shown first.
        { new[] { 0, 0, 0 }, new[] { 0, 0, 0 }, false },
        { new[] { 2, 0, 1 }, new[] { 3, 0, 1 }, true },
        { new[] { 2, 0, 1 }, new[] { 1, 1, 1 }, false },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void TheDeathMenuWaitsForTheMissionCardsOnlyWhenMissionsMovedOn(int[] loaded, int[] reached, bool view)
    {
        var missions = loaded.Select((p, i) => (Mission)MissionKit.Destroy(new[] { "Drone", "Weaver", "Hunter" }[i], 10, p)).ToArray();
        using var game = WithMissions(missions);
        game.StartRun();
        game.Find<SpawnController>().EndGame();
        // Progress is written by hand once the run is over, just before the end is declared, so
        // anything counted during the run is overwritten.
        for (var i = 0; i < missions.Length; i++)
        {
            missions[i].progress = reached[i];
        }
        game.Find<PanelManager>().ContinueMenu!.GetComponent<ContinuePanel>()!.EndGame();
        game.Frames(1);

        if (!view)
        {
            Assert.Equal("Death Menu", game.CurrentPanel);
            Assert.Null(game.Scene.FindPath(ProgressView));
            return;
        }
        Assert.NotNull(game.Scene.FindPath(ProgressView));
        // While the cards are up the current panel is kept but hidden, so a search of the scene
        // finds no panel.
        Assert.False(game.Find<PanelManager>().CurrentPanel!.SceneObject.ActiveSelf);
        Assert.Null(game.Scene.FindFirst<Panel>());
        var cards = game.Scene.FindPath(ProgressView + "/Cards")!.GetComponentsInChildren<UIMissionTemplate>();
        Assert.Equal(missions, cards.Select(c => c.mission));
        // The two waits bracket a pause of three seconds: still waiting at 2.9 s, and at 3.1 s the
        // death menu is open and the view gone.
        game.GameSeconds(2.9);
        Assert.NotEqual("Death Menu", game.CurrentPanel);
        game.GameSeconds(0.2);
        Assert.Equal("Death Menu", game.CurrentPanel);
        Assert.Null(game.Scene.FindPath(ProgressView));
    }

    [Fact]
    public void TheProgressViewsCardsCarryTheirObjectivesInTheFrameTheyComeUp()
    {
        using var game = WithMissions(MissionKit.Travel(1000), MissionKit.Shoot("Long Shot"));
        game.QuietSky();
        game.StartRun();
        game.GameSeconds(1.0);
        game.CrashShip();
        Assert.True(game.Host.Until(() => game.CurrentPanel == "Continue Menu", 60));
        // Read before the click, as the card's text must carry the distance the run ended with.
        var distance = Stats.gameStats["Distance"];

        // The press that ends the run brings the view up; that frame is drawn as it stands (a replay ends on it).
        game.Click("Canvas/SafeArea/Continue Menu/End Button");

        // No frame is advanced after the click, so cards that filled themselves only on a later
        // update would still show other text here. Only the first two are compared, because two
        // missions were loaded.
        var cards = game.Scene.FindPath(ProgressView + "/Cards")!.GetComponentsInChildren<UIMissionTemplate>();
        Assert.Equal(new[] { $"TRAVEL 1000 Lightyears ({distance}/1000)", "SHOOT 5 Long Shot (0/5)" },
            cards.Take(2).Select(c => c.objective.Text));
    }
}
