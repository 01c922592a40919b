/*
 * Draws 400 missions through MissionKit.Drawn, which builds the four kinds in turn, and works out
 * from each mission's target what its reward and text must be. The game is started first because
 * enemy and pickup names are checked against the live SpawnController. A set gathers the variants
 * met on the way, so the closing count shows whether one never came up.
 */
namespace Tavrin.Game.Tests.Progression;

public class MissionDrawTests
{
    [Fact]
    public void EveryDrawnMissionFollowsItsKindsTargetsRewardsAndTexts()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var director = game.Find<SpawnController>();
        var seen = new HashSet<string>();
        // Each kind gets 100 of the draws, so it is very unlikely that chance alone leaves a
        // variant out.
        for (var n = 0; n < 400; n++)
        {
            var mission = MissionKit.Drawn(n);
            var one = mission.perGame ? " in one game" : "";
            var factor = mission.perGame ? 2 : 1;
            switch (mission)
            {
                case DistanceMission:
                    // The target's place in the list sets the reward: 500 is at index 1 and pays
                    // 200. An unlisted target gives -1.
                    var i = Array.IndexOf(new[] { 200, 500, 1000 }, mission.toComplete);
                    Assert.True(i >= 0);
                    Assert.False(mission.perGame);
                    Assert.Equal(("distance", 100 * i + 100, "TRAVEL " + mission.toComplete + " Lightyears"), (mission.NameOfObject, mission.reward, mission.objective));
                    break;
                case KillMission:
                    var k = Array.IndexOf(new[] { 10, 20, 50 }, mission.toComplete);
                    // The reward scales with the enemy's health: at health 2, a target of 20
                    // (index 1) pays 2 * 100 = 200. Only the smallest target may be a one-game
                    // mission, which doubles the pay.
                    var health = director.ReturnEnemy(mission.NameOfObject)!.GetComponent<Enemy>()!.Health;
                    Assert.True(k == 0 || !mission.perGame);
                    Assert.Equal((health * (50 * k + 50) * factor, "DESTROY " + mission.toComplete + " " + mission.NameOfObject + one), (mission.reward, mission.objective));
                    break;
                case PickupMission:
                    var p = Array.IndexOf(new[] { 2, 3, 5 }, mission.toComplete);
                    Assert.Contains(director.Pickups, t => t.Name == mission.NameOfObject);
                    Assert.True(p == 0 || !mission.perGame);
                    Assert.Equal(((100 * p + 100) * factor, "PICKUP " + mission.toComplete + " " + mission.NameOfObject + one), (mission.reward, mission.objective));
                    break;
                default:
                    Assert.Contains(mission.NameOfObject, new[] { "Close Call", "Long Shot" });
                    Assert.Equal((5, 300, false, "SHOOT 5 " + mission.NameOfObject), (mission.toComplete, mission.reward, mission.perGame, mission.objective));
                    break;
            }
            seen.Add(mission.GetType().Name + mission.toComplete + mission.perGame);
        }
        // Every target of every kind comes up, and the one-game variants of the smallest destroy and pickup targets.
        Assert.Equal(3 + 4 + 4 + 1, seen.Count);
    }
}
