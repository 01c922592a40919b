using Microsoft.Extensions.Logging;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Services;

namespace Tavrin.Game.Online;

/// <summary>
/// The game's one link to the rewarded-advert service: it starts the service, shows the advert when the continue
/// offer asks, and gives the extra life when the advert was watched to the end.
/// </summary>
public sealed class AdsController : Component, IAdvertListener
{
    /// <summary>The setting that names the game to the advertising service.</summary>
    public const string GameIdSetting = "TAVRIN_AD_GAME_ID";

    public const string DefaultGameId = "tavrin-local";

    public const string NotReadyNotice = "No advert is ready to play";
    public const string FailedNotice = "The advert failed to play";
    public const string SkippedNotice = "Advert skipped: no extra life";

    private readonly string gameId = Environment.GetEnvironmentVariable(GameIdSetting) is { Length: > 0 } id ? id : DefaultGameId;

    public string mySurfacingId = TavrinGame.RewardedPlacement;

    public ContinuePanel? continuePanel;

    private IAdvertService? Service => World.GetService<IAdvertService>();

    protected override void OnFirstFrame()
    {
        if (Service is not { } service)
        {
            return;
        }
        service.SetListener(this);
        service.Initialize(gameId, testMode: true);
    }

    public void ShowRewardedVideo()
    {
        if (Service is { } service && service.IsReady(mySurfacingId))
        {
            service.Show(mySurfacingId);
        }
        else
        {
            continuePanel?.Say(NotReadyNotice);
        }
    }

    public void OnAdReady(string surfacingId)
    {
    }

    public void OnAdFinished(string surfacingId, AdvertResult result)
    {
        switch (result)
        {
            case AdvertResult.Failed:
                Log.LogWarning("The ad did not finish due to an error.");
                continuePanel?.Say(FailedNotice);
                break;
            case AdvertResult.Skipped:
                continuePanel?.Say(SkippedNotice);
                break;
            case AdvertResult.Finished:
                continuePanel?.GiveLife();
                break;
        }
    }

    public void OnAdError(string message)
    {
    }

    public void OnAdStarted(string surfacingId)
    {
    }
}
