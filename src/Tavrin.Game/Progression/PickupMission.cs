namespace Tavrin.Game.Progression;

/// <summary>Collect a number of one kind of pickup.</summary>
[Serializable]
public sealed class PickupMission : Mission
{
    private List<int> missionOptions;

    /// <summary>A new pickup mission on any of the spawn director's pickups: 2, 3 or 5 of it for 100, 200 or 300 coins.</summary>
    public PickupMission()
    {
        missionOptions = new List<int> { 2, 3, 5 };
        var pickups = Director().Pickups;
        var template = pickups[Draw(0, pickups.Length)];
        var i = Draw(0, 3);
        toComplete = missionOptions[i];
        reward = 100 * i + 100;
        NameOfObject = template.Name;
        objective = "PICKUP " + toComplete + " " + NameOfObject;
        if (i == 0)
        {
            CheckOneTime();
        }
    }

    /// <summary>A record with the stored options and nothing drawn, for the save file to fill.</summary>
    public PickupMission(List<int> missionOptions) => this.missionOptions = missionOptions;

    /// <summary>The targets this mission chose from, as stored.</summary>
    public IReadOnlyList<int> Options => missionOptions;

    public override void StartListener() => Pickup.Got += PickupCount;

    public override void StopListener() => Pickup.Got -= PickupCount;

    public void PickupCount(string PickedupName, int time) => CountIfNamed(PickedupName);
}
