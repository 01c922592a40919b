namespace Tavrin.Game.Progression;

/// <summary>Land five hits from very close ("Close Call") or from far away ("Long Shot").</summary>
[Serializable]
public sealed class ShootMission : Mission
{
    /// <summary>Hits nearer than this (hundredths of the screen) are close calls.</summary>
    public const float CloseCallDistance = 10f;

    /// <summary>Hits farther than this are long shots.</summary>
    public const float LongShotDistance = 60f;

    private List<string> MissionOptions;

    /// <summary>A new shoot mission: five close calls or five long shots for 300 coins.</summary>
    public ShootMission()
    {
        MissionOptions = new List<string> { "Close Call", "Long Shot" };
        NameOfObject = MissionOptions[Draw(0, 2)];
        toComplete = 5;
        reward = 300;
        objective = "SHOOT " + toComplete + " " + NameOfObject;
    }

    /// <summary>A record with the stored options and nothing drawn, for the save file to fill.</summary>
    public ShootMission(List<string> missionOptions) => MissionOptions = missionOptions;

    /// <summary>The kinds of hit this mission chose from, as stored.</summary>
    public IReadOnlyList<string> Options => MissionOptions;

    public override void StartListener() => PlayerBullet.Collided += ShootCount;

    public override void StopListener() => PlayerBullet.Collided -= ShootCount;

    public void ShootCount(float dist)
    {
        if (dist < CloseCallDistance && NameOfObject == "Close Call")
        {
            progress++;
        }
        if (dist > LongShotDistance && NameOfObject == "Long Shot")
        {
            progress++;
        }
        // Tested on every hit, counted or not: a loaded mission already at its target completes on the next hit.
        if (progress == toComplete)
        {
            FinishMission();
        }
    }
}
