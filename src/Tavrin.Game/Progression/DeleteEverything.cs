using Tavrin.Engine.Scene;

namespace Tavrin.Game.Progression;

/// <summary>
/// Wipes the player's progress for a settings button: missions, bests, upgrades, the save file, every preference,
/// the player's rows of the high-score tables and the replays kept on this device go, the balance becomes 10000, and
/// the game scene starts again.
/// </summary>
public sealed class DeleteEverything : Component
{
    public const int FreshCoins = 10000;

    public void Delete()
    {
        // From the pause menu's settings a run is still going: it ends first, as leaving it does, so that nothing it
        // keeps at its end (bests, the high-score row, its replay) comes back after the wipe.
        CurrentScene.FindFirst<PanelManager>()?.EndRunForReload();
        Missions.LoadMissions(new List<Mission>());
        Stats.bestStats.Clear();
        Stats.recentDestroyed.Clear();
        Upgrades.Reset();
        Coins.Set(FreshCoins);
        SaveManager.ClearSave();
        // The wiped state is on disk at once: a crash before the scene reloads must not bring the old progress back.
        SaveManager.Save();
        World.Preferences.DeleteAll();
        DatabaseManager.RemoveScoreFromDatabase();
        World.GetService<ReplayLibrary>()?.DeleteAll();
        // The registries outlive the scene; the old controller saves them as it goes.
        World.LoadScene(TavrinGame.GameSceneIndex);
    }
}
