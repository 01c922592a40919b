using System.Numerics;

namespace Tavrin.Game.Progression;

/// <summary>Destroy a number of one enemy kind; any enemy whose name contains the template's name counts.</summary>
[Serializable]
public sealed class KillMission : Mission
{
    private List<int> missionOptions;

    /// <summary>A new destroy mission on any of the spawn director's enemies: 10, 20 or 50 of it, paid by its toughness.</summary>
    public KillMission()
    {
        missionOptions = new List<int> { 10, 20, 50 };
        var enemies = Director().Enemies;
        var template = enemies[Draw(0, enemies.Length)];
        var enemy = template.GetComponent<Enemy>()!;
        var i = Draw(0, 3);
        NameOfObject = template.Name;
        toComplete = missionOptions[i];
        reward = enemy.Health * (50 * i + 50);
        objective = "DESTROY " + toComplete + " " + NameOfObject;
        if (i == 0)
        {
            CheckOneTime();
        }
    }

    /// <summary>A record with the stored options and nothing drawn, for the save file to fill.</summary>
    public KillMission(List<int> missionOptions) => this.missionOptions = missionOptions;

    /// <summary>The targets this mission chose from, as stored.</summary>
    public IReadOnlyList<int> Options => missionOptions;

    public override void StartListener() => Enemy.Death += EnemyCount;

    public override void StopListener() => Enemy.Death -= EnemyCount;

    public void EnemyCount(string EnemyDiedName, Vector3 pos) => CountIfNamed(EnemyDiedName);
}
