namespace Tavrin.Game.Progression;

/// <summary>The active missions, at most three, in the order the mission cards show them.</summary>
public static class Missions
{
    private sealed class State
    {
        public List<Mission> MissionList = new();
    }

    private static State Here => WorldState.Of<State>();

    public static List<Mission> missionList
    {
        get => Here.MissionList;
        set => Here.MissionList = value;
    }

    /// <summary>A new list holding the same missions in the same order.</summary>
    public static List<Mission> GetMissions() => new(missionList);

    /// <summary>
    /// Makes <paramref name="missions"/> the active list: the old missions stop listening, the unfinished new ones
    /// start, each remembers its progress for the cards, and unfinished one-game missions begin again from 0.
    /// </summary>
    public static void LoadMissions(List<Mission> missions)
    {
        foreach (var mission in missionList)
        {
            mission.StopListener();
        }
        // Handing the active list back in must not wipe it.
        if (!ReferenceEquals(missions, missionList))
        {
            missionList.Clear();
        }
        missionList = missions;
        foreach (var mission in missionList)
        {
            mission.cacheProgress = mission.progress;
            // A finished mission has been paid and only waits for its card to replace it: it counts no further, and a
            // one-game mission does not start over to be paid twice.
            if (mission.progress >= mission.toComplete)
            {
                continue;
            }
            if (mission.perGame)
            {
                mission.progress = 0;
            }
            mission.StartListener();
        }
    }

    /// <summary>Takes every mission that reached its target out of the list and returns them in list order; none stops listening.</summary>
    public static List<Mission> ClearMissions()
    {
        var done = new List<Mission>();
        foreach (var mission in missionList)
        {
            if (mission.progress >= mission.toComplete)
            {
                done.Add(mission);
            }
        }
        missionList.RemoveAll(m => m.progress >= m.toComplete);
        return done;
    }
}
