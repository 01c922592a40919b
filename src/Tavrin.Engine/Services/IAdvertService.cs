namespace Tavrin.Engine.Services;

/// <summary>The rewarded-video advertising service: placements that become ready, and adverts shown on request.</summary>
public interface IAdvertService
{
    /// <summary>Sets the one listener that hears readiness, starts, finishes and errors.</summary>
    void SetListener(IAdvertListener listener);

    /// <summary>Starts the service for the game with <paramref name="gameId"/>; placements load afterwards.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>True when an advert of the placement can be shown now.</summary>
    bool IsReady(string surfacingId);

    /// <summary>Shows an advert of the placement; its end is reported through the listener's finish call.</summary>
    void Show(string surfacingId);
}
