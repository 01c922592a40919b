using Tavrin.Engine;
using Tavrin.Engine.Mathematics;
using Tavrin.Engine.Text;

namespace Tavrin.Game.Progression;

/// <summary>
/// A small objective that pays coins. While it is in the active list it listens to one game event and counts; on
/// reaching its target it stops listening, announces itself and pays. A plain record: the save file stores its
/// fields, and a loaded one is started again by <see cref="Missions.LoadMissions"/>.
/// </summary>
[Serializable]
public abstract class Mission
{
    public delegate void MissionCompleteDelegate(Mission mission);

    /// <summary>What is counted: "distance", an enemy or pickup template's name, "Close Call" or "Long Shot".</summary>
    public string NameOfObject = "";

    /// <summary>The text the player reads.</summary>
    public string objective = "";

    public int toComplete;

    public int progress;

    /// <summary>The progress when the missions were last loaded; the cards animate from it.</summary>
    public int cacheProgress;

    public int reward;

    /// <summary>A one-game mission starts again from 0 at every load.</summary>
    public bool perGame;

    /// <summary>A mission reached its target; raised before its reward is paid (in the current world).</summary>
    public static event MissionCompleteDelegate? MissionComplete
    {
        add => WorldState.Of<Events>().MissionComplete += value;
        remove => WorldState.Of<Events>().MissionComplete -= value;
    }

    private sealed class Events
    {
        public MissionCompleteDelegate? MissionComplete;
    }

    public abstract void StartListener();

    public abstract void StopListener();

    /// <summary>Stops counting, announces the mission and pays its reward into the purse.</summary>
    public void FinishMission()
    {
        StopListener();
        if (!Missions.missionList.Contains(this))
        {
            throw new ArgumentException("Finished Mission is not in the MissionList");
        }
        WorldState.Of<Events>().MissionComplete?.Invoke(this);
        Coins.Add(reward);
        if (UIControl.Instance is { } hud)
        {
            hud.CoinsText.Text = NumberText.Of(Coins.Get());
        }
    }

    /// <summary>Counts one when <paramref name="name"/> contains what this mission counts, and completes at the target.</summary>
    protected void CountIfNamed(string name)
    {
        // Copies carry "(Clone)" suffixes, which the substring test lets through.
        if (!name.Contains(NameOfObject, StringComparison.Ordinal))
        {
            return;
        }
        progress++;
        if (progress == toComplete)
        {
            FinishMission();
        }
    }

    /// <summary>Half the time, turns this into a one-game mission worth twice as much.</summary>
    public void CheckOneTime()
    {
        if (Draw(0, 2) == 1)
        {
            return;
        }
        perGame = true;
        objective += " in one game";
        reward *= 2;
    }

    /// <summary>A draw from the game's one seedable random source.</summary>
    protected static int Draw(int min, int max) => Source.Range(min, max);

    /// <summary>The scene's spawn director, whose templates the destroy and pickup missions draw from.</summary>
    protected static SpawnController Director() =>
        World.Current?.Scene?.FindFirst<SpawnController>() ?? throw new InvalidOperationException("No spawn director in the scene.");

    private static RandomSource Source => World.Current?.Random ?? throw new InvalidOperationException("No world to draw from.");
}
