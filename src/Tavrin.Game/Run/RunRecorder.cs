using Tavrin.Engine.Scene;

namespace Tavrin.Game.Run;

/// <summary>
/// Writes each finished run into <see cref="RunHistory"/>: the run's statistics as they stand when it ends and
/// its length in game seconds, and the missions completed, for the session report; and tells the replay recorder
/// when a run begins and ends.
/// </summary>
public sealed class RunRecorder : Component
{
    private double startedAt;

    protected override void OnEnabled()
    {
        GameController.GameBegin += RunBegan;
        GameController.GameEnd += RunEnded;
        Mission.MissionComplete += MissionCompleted;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= RunBegan;
        GameController.GameEnd -= RunEnded;
        Mission.MissionComplete -= MissionCompleted;
    }

    private static void MissionCompleted(Mission mission) => RunHistory.MissionsCompleted++;

    private void RunBegan()
    {
        startedAt = Time.TimePrecise;
        World.GetService<ReplayRecorder>()?.RunBegan(World);
    }

    private void RunEnded()
    {
        Stats.gameStats.TryGetValue("Distance", out var distance);
        Stats.gameStats.TryGetValue("Destroyed", out var destroyed);
        Stats.gameStats.TryGetValue("Pickups", out var pickups);
        var run = new RunRecord(distance, destroyed, pickups, Time.TimePrecise - startedAt, DailyRun.Current);
        RunHistory.Add(run);
        World.GetService<ReplayRecorder>()?.RunEnded(World, run);
    }
}
