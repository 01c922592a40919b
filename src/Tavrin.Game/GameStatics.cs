namespace Tavrin.Game;

/// <summary>
/// Puts the game's program-wide state (events, registries, flags) back to how a fresh process starts. The tests
/// run many games in one process and call this between them.
/// </summary>
public static class GameStatics
{
    /// <summary>
    /// As a fresh process starts; the next scene opens on <paramref name="opensOn"/> (the game starting again after
    /// a replay opens where the replay was asked for).
    /// </summary>
    public static void Reset(OpeningScreen opensOn = OpeningScreen.StartMenu)
    {
        RunHistory.Clear();
        GameController.ResetStatics();
        PanelManager.ResetStatics();
        DailyRun.ResetStatics();
        ComfortSettings.ResetStatics();
        ContinuePanel.ResetStatics();
        Shield.ResetStatics();
        ShopPurchaseButton.ResetStatics();
        SaveManager.ResetStatics();
        Upgrades.ResetStatics();
        Stats.ResetStatics();
        UIStats.ResetStatics();
        UIControl.ResetStatics();
        Pickup.ResetEvents();
        ShipTakeDamage.ResetStatics();
        PlayerBullet.ResetStatics();
        AudioManager.ResetStatics();
        Mission.ResetStatics();
        Missions.ResetStatics();
        AuthController.ResetStatics();
        CanvasHelper.ResetStatics();
        DeleteEverythingButton.ResetStatics();
        PanelManager.OpenOnLoad = opensOn;
    }
}
