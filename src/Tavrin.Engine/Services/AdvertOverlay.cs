using System.Numerics;
using Tavrin.Engine.Input;
using Tavrin.Engine.Mathematics;

namespace Tavrin.Engine.Services;

/// <summary>
/// The full-screen test advert: a card with a caption, a progress bar that fills in real time and a Skip button.
/// A plain model in screen pixels ((0, 0) lower-left) that a host draws over the frozen scene; clicks reach it
/// through <see cref="Frame"/> (the world's suspended frames) or straight through <see cref="Click"/>; Enter, Space,
/// Escape and the gamepad's A and B press Skip as well.
/// </summary>
public sealed class AdvertOverlay : IScreenOverlay
{
    public const string CaptionText = "test advert";

    public const string SkipText = "Skip";

    private readonly Action<AdvertOverlay, AdvertResult> closed;

    internal AdvertOverlay(string surfacingId, double duration, ScreenInfo screen, Action<AdvertOverlay, AdvertResult> closed)
    {
        SurfacingId = surfacingId;
        Duration = duration;
        this.closed = closed;
        float w = screen.Width;
        float h = screen.Height;
        Screen = new Rect(0f, 0f, w, h);
        Card = new Rect(w * 0.1f, h * 0.3f, w * 0.8f, h * 0.4f);
        ProgressBar = new Rect(Card.X + Card.Width * 0.1f, Card.Y + Card.Height * 0.3f, Card.Width * 0.8f, h * 0.02f);
        SkipButton = new Rect(Card.X + Card.Width * 0.3f, Card.Y + Card.Height * 0.06f, Card.Width * 0.4f, h * 0.06f);
    }

    public string SurfacingId { get; }

    public string Caption => CaptionText;

    /// <summary>Real seconds the advert runs before it counts as watched.</summary>
    public double Duration { get; }

    /// <summary>Real seconds shown so far.</summary>
    public double Elapsed { get; private set; }

    /// <summary>0 at the start, 1 when watched to the end.</summary>
    public float Progress => Duration <= 0 ? 1f : (float)Math.Clamp(Elapsed / Duration, 0.0, 1.0);

    /// <summary>Seconds left, rounded up, for the card's text.</summary>
    public int SecondsLeft => (int)Math.Ceiling(Math.Max(0.0, Duration - Elapsed));

    /// <summary>False once the advert closed.</summary>
    public bool Showing { get; private set; } = true;

    public Rect Screen { get; }

    public Rect Card { get; }

    public Rect ProgressBar { get; }

    public Rect SkipButton { get; }

    public void Frame(double realDelta, IPointerInput pointer)
    {
        if (pointer.WentDown && Click(pointer.Position))
        {
            return;
        }
        // The card's one control is Skip: the keys that press a control or go back press it.
        if (Showing && (pointer.WasPressed(InputKeys.Enter | InputKeys.Space | InputKeys.Escape) || pointer.WasPressed(PadButtons.A | PadButtons.B)))
        {
            Close(AdvertResult.Skipped);
            return;
        }
        Advance(realDelta);
    }

    /// <summary>Runs the advert on by <paramref name="realSeconds"/>; at its end it closes as finished.</summary>
    public void Advance(double realSeconds)
    {
        if (!Showing)
        {
            return;
        }
        Elapsed += Math.Max(0.0, realSeconds);
        if (Elapsed >= Duration)
        {
            Close(AdvertResult.Finished);
        }
    }

    /// <summary>A click at <paramref name="pixels"/>; true when it hit the Skip button, which closes the advert as skipped.</summary>
    public bool Click(Vector2 pixels)
    {
        if (!Showing || !SkipButton.Contains(pixels))
        {
            return false;
        }
        Close(AdvertResult.Skipped);
        return true;
    }

    private void Close(AdvertResult result)
    {
        Showing = false;
        closed(this, result);
    }
}
