/*
 * Builds missions for tests in two ways. The named factories pass an option list to a kind's
 * constructor and let Fill set the target, reward and text, while Drawn uses the parameterless
 * constructors, which choose for themselves. Nothing here registers a mission, so callers hand it
 * to Missions.LoadMissions when it should count events.
 */
namespace Tavrin.Game.Tests.Progression;

/// <summary>Missions with chosen targets and texts, made the way the save file rebuilds them (nothing drawn).</summary>
public static class MissionKit
{
    /// <summary>
    /// The default reward does not follow the target: Travel(500) pays 100, where a drawn mission
    /// of 500 pays 200.
    /// </summary>
    public static DistanceMission Travel(int target, int progress = 0, int reward = 100, string? objective = null) =>
        Fill(new DistanceMission(new List<int> { 200, 500, 1000 }), "distance", target, progress, reward, objective ?? "TRAVEL " + target + " Lightyears");

    /// <summary>
    /// Setting perGame changes only the flag; the default text does not gain "in one game".
    /// </summary>
    public static KillMission Destroy(string enemy, int target, int progress = 0, int reward = 50, bool perGame = false, string? objective = null) =>
        Fill(new KillMission(new List<int> { 10, 20, 50 }), enemy, target, progress, reward, objective ?? "DESTROY " + target + " " + enemy, perGame);

    public static PickupMission Collect(string pickup, int target, int progress = 0, int reward = 100, string? objective = null) =>
        Fill(new PickupMission(new List<int> { 2, 3, 5 }), pickup, target, progress, reward, objective ?? "PICKUP " + target + " " + pickup);

    public static ShootMission Shoot(string kind, int target = 5, int progress = 0, int reward = 300) =>
        Fill(new ShootMission(new List<string> { "Close Call", "Long Shot" }), kind, target, progress, reward, "SHOOT " + target + " " + kind);

    /// <summary>A mission drawn as the giver draws one, of the four kinds in turn as <paramref name="n"/> counts up.</summary>
    public static Mission Drawn(int n) => (n % 4) switch
    {
        0 => new DistanceMission(),
        1 => new KillMission(),
        2 => new PickupMission(),
        _ => new ShootMission(),
    };

    /// <summary>
    /// Changes the given mission and returns the same object, typed as its own kind. It leaves
    /// cacheProgress alone, since loading sets that.
    /// </summary>
    private static T Fill<T>(T mission, string name, int target, int progress, int reward, string objective, bool perGame = false) where T : Mission
    {
        mission.NameOfObject = name;
        mission.toComplete = target;
        mission.progress = progress;
        mission.reward = reward;
        mission.objective = objective;
        mission.perGame = perGame;
        return mission;
    }
}
