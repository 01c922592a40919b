namespace Tavrin.Game.Progression;

/// <summary>Travel a number of distance steps, over as many runs as it takes.</summary>
[Serializable]
public sealed class DistanceMission : Mission
{
    private List<int> missionOptions;

    /// <summary>A new travel mission: 200, 500 or 1000 steps for 100, 200 or 300 coins.</summary>
    public DistanceMission()
    {
        missionOptions = new List<int> { 200, 500, 1000 };
        var i = Draw(0, 3);
        toComplete = missionOptions[i];
        reward = 100 * i + 100;
        NameOfObject = "distance";
        objective = "TRAVEL " + toComplete + " Lightyears";
    }

    /// <summary>A record with the stored options and nothing drawn, for the save file to fill.</summary>
    public DistanceMission(List<int> missionOptions) => this.missionOptions = missionOptions;

    /// <summary>The targets this mission chose from, as stored.</summary>
    public IReadOnlyList<int> Options => missionOptions;

    public override void StartListener() => GameController.Distance += CheckDistance;

    public override void StopListener() => GameController.Distance -= CheckDistance;

    public void CheckDistance(int dist)
    {
        progress += dist;
        if (progress == toComplete)
        {
            FinishMission();
        }
    }
}
