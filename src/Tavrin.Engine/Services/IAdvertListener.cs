namespace Tavrin.Engine.Services;

/// <summary>What the rewarded-advert service reports; every call arrives on the main thread.</summary>
public interface IAdvertListener
{
    /// <summary>The placement has an advert ready to show.</summary>
    void OnAdReady(string surfacingId);

    /// <summary>An advert shown for the placement closed; called once for each advert shown.</summary>
    void OnAdFinished(string surfacingId, AdvertResult result);

    /// <summary>The service failed (for example, initialised without a game identifier).</summary>
    void OnAdError(string message);

    /// <summary>An advert began to show.</summary>
    void OnAdStarted(string surfacingId);
}
