namespace Tavrin.Engine.Services;

/// <summary>
/// The embedded rewarded-advert service, always in test mode: a placement becomes ready a short real time after
/// initialisation, and showing it suspends the world (as a phone suspends a game behind a full-screen advert)
/// while an <see cref="AdvertOverlay"/> owns the screen. Every listener call is posted to the main-thread queue.
/// After an advert closes the placement is ready again at once.
/// </summary>
public sealed class LocalAdvertService : IAdvertService, IWorldSystem
{
    private readonly World world;
    private readonly LocalAdvertSettings settings;
    private IAdvertListener? listener;
    private double readyAt = double.PositiveInfinity;
    private bool readyReported;

    public LocalAdvertService(World world, LocalAdvertSettings? settings = null)
    {
        this.world = world;
        this.settings = settings ?? new LocalAdvertSettings();
    }

    public LocalAdvertSettings Settings => settings;

    /// <summary>The identifier passed at initialisation, or null before.</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    /// <summary>The advert on screen, or null.</summary>
    public AdvertOverlay? Current { get; private set; }

    /// <summary>How many adverts were shown.</summary>
    public int Shown { get; private set; }

    public void SetListener(IAdvertListener value) => listener = value;

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Post(l => l.OnAdError("The advertising service needs a game identifier."));
            return;
        }
        GameId = gameId;
        TestMode = testMode;
        readyReported = false;
        readyAt = settings.Mode == AdvertMode.NeverReady
            ? double.PositiveInfinity
            : world.Clock.RealTimePrecise + settings.LoadSeconds;
    }

    public bool IsReady(string surfacingId) =>
        GameId is not null && Current is null && world.Clock.RealTimePrecise + Timing.GameClock.Tolerance >= readyAt;

    public void Show(string surfacingId)
    {
        if (!IsReady(surfacingId))
        {
            Post(l => l.OnAdError($"No advert is ready for '{surfacingId}'."));
            return;
        }
        Shown++;
        if (settings.Mode == AdvertMode.Fail)
        {
            Post(l => l.OnAdFinished(surfacingId, AdvertResult.Failed));
            return;
        }
        listener?.OnAdStarted(surfacingId);
        Current = new AdvertOverlay(surfacingId, settings.ShowSeconds, world.Screen, Closed);
        world.Overlay = Current;
        world.Suspended = true;
    }

    private void Closed(AdvertOverlay overlay, AdvertResult result)
    {
        Current = null;
        if (world.Overlay == overlay)
        {
            world.Overlay = null;
        }
        world.Suspended = false;
        // Delivered with the next frame, on the main thread, once the world runs again.
        Post(l => l.OnAdFinished(overlay.SurfacingId, result));
    }

    void IWorldSystem.AfterUpdates()
    {
        if (readyReported || GameId is null || world.Clock.RealTimePrecise + Timing.GameClock.Tolerance < readyAt)
        {
            return;
        }
        readyReported = true;
        foreach (var placement in settings.Placements)
        {
            listener?.OnAdReady(placement);
        }
    }

    private void Post(Action<IAdvertListener> call)
    {
        var target = listener;
        if (target is not null)
        {
            world.MainThread.Post(() => call(target));
        }
    }
}
