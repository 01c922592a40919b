using Tavrin.Engine.Scene;

namespace Tavrin.Game.Progression;

/// <summary>
/// Keeps three missions on offer: fills the list when the scene starts and puts a fresh mission in the place of a
/// finished or skipped one. No two active missions count the same thing.
/// </summary>
public sealed class RandomMissionGiver : Component
{
    public const int MissionCount = 3;

    protected override void OnFirstFrame()
    {
        // The save file is loaded by now, so a player who left with three missions gets none new.
        while (Missions.missionList.Count < MissionCount)
        {
            StartMission(RandomMission());
        }
    }

    /// <summary>A new mission of a random kind that counts nothing an active mission counts; not yet added.</summary>
    public Mission RandomMission()
    {
        if (Missions.missionList.Count > MissionCount - 1)
        {
            throw new InvalidOperationException("There are 3 or more missions already in the MissionList!");
        }
        while (true)
        {
            Mission mission = Random.Range(0, 4) switch
            {
                0 => new DistanceMission(),
                1 => new KillMission(),
                2 => new PickupMission(),
                _ => new ShootMission(),
            };
            if (!MissionExists(mission.NameOfObject))
            {
                return mission;
            }
        }
    }

    public void StartMission(Mission mission)
    {
        Missions.missionList.Add(mission);
        mission.StartListener();
    }

    public void StartMission(Mission mission, int i)
    {
        Missions.missionList.Insert(i, mission);
        mission.StartListener();
    }

    public void StopMission(Mission mission)
    {
        Missions.missionList.Remove(mission);
        mission.StopListener();
    }

    /// <summary>A new random mission takes the place of <paramref name="mission"/>, so the other cards keep theirs.</summary>
    public void ReplaceMission(Mission mission)
    {
        var p = Missions.missionList.IndexOf(mission);
        // A mission that already left the list (its card asked twice) has no place to fill.
        if (p < 0)
        {
            return;
        }
        StopMission(mission);
        StartMission(RandomMission(), p);
    }

    public bool MissionExists(string nameOfObject)
    {
        foreach (var mission in Missions.GetMissions())
        {
            if (mission.NameOfObject == nameOfObject)
            {
                return true;
            }
        }
        return false;
    }
}
