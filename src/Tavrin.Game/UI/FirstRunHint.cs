using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The hint a new player gets: how to steer and fire the laser, on the start menu and over the first seconds of the
/// first run. Once any run has ended it is never shown again (kept in the preferences). It sits on the always-active
/// interface canvas, so it hears every run's end whichever panel is open.
/// </summary>
public sealed class FirstRunHint : Component
{
    public const string SeenKey = "FirstRunHintSeen";
    public const string SteerText = "Drag or use the arrows to steer";
    public const string LaserText = "Double-click, Space or A for the laser";

    /// <summary>Seconds of a run the hint stays for; its last second fades it out.</summary>
    public const float RunSeconds = 8f;
    private const float FadeSeconds = 1f;

    /// <summary>The hint on the start menu.</summary>
    public CanvasGroup? MenuHint;

    /// <summary>The hint over the run.</summary>
    public CanvasGroup? RunHint;

    public bool Seen => World.Preferences.GetInt(SeenKey, 0) != 0;

    protected override void OnEnabled()
    {
        GameController.GameEnd += RunEnded;
        Show();
    }

    protected override void OnDisabled() => GameController.GameEnd -= RunEnded;

    protected override void OnFrame() => Show();

    /// <summary>How much of the hint shows over a run that has gone on for <paramref name="seconds"/>.</summary>
    public static float RunVisibility(float seconds) => Math.Clamp((RunSeconds - seconds) / FadeSeconds, 0f, 1f);

    private void RunEnded()
    {
        World.Preferences.SetInt(SeenKey, 1);
        Show();
    }

    private void Show()
    {
        var seen = Seen;
        if (MenuHint is not null)
        {
            MenuHint.Alpha = seen ? 0f : 1f;
        }
        if (RunHint is not null)
        {
            // The run's age in distance steps: one as it begins, then one per step of game time.
            var steps = Stats.gameStats.TryGetValue("Distance", out var d) ? d : 0;
            var seconds = Math.Max(0, steps - 1) * GameController.DistanceStepSeconds;
            RunHint.Alpha = seen || !GameController.GameRunning ? 0f : RunVisibility(seconds);
        }
    }
}
