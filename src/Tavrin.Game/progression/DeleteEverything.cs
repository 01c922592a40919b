using Tavrin.Engine.Scene;

namespace Tavrin.Game;

/// <summary>
/// Wipes the player's progress for a settings button: missions, bests, upgrades, the save file, every preference
/// and the player's row of the high-score table go, the balance becomes 10000, and the game scene starts again.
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
        Upgrades.Reset();
        Coins.Set(FreshCoins);
        SaveManager.ClearSave();
        // The wiped state is on disk at once: a crash before the scene reloads must not bring the old progress back.
        SaveManager.Save();
        World.Preferences.DeleteAll();
        DatabaseManager.RemoveScoreFromDatabase();
        // The registries outlive the scene; the old controller saves them as it goes.
        World.LoadScene(TavrinGame.GameSceneIndex);
    }
}
