using System.Numerics;
using Tavrin.Engine.Mathematics;

namespace Tavrin.Desktop.Replays;

/// <summary>
/// The bar under the view while a replay plays: how far it has come, the time played or how the replay ended on a
/// line of its own, pause, the speeds 1×, 2× and 4×, and the way out. It has a strip of the window to itself, below
/// the game's view, so it never hides a part of the game (the start menu's bottom buttons, the buff dials). A plain
/// model in the strip's pixels ((0, 0) lower-left) that the interface pass draws and the viewer hands clicks to.
/// </summary>
public sealed class ReplayControls
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    /// <summary>The share of the window's height the bar's strip takes.</summary>
    public const float StripShare = 0.1f;

    /// <summary>The strip's height in the pixels its sizes are given for (a 960-pixel window's).</summary>
    public const float DesignHeight = 96f;

    public bool Paused { get; set; }

    public int Speed { get; set; } = 1;

    /// <summary>0 at the first frame, 1 at the last.</summary>
    public float Progress { get; set; }

    /// <summary>The line of text over the buttons: the time played and the run's length, or how the replay ended.</summary>
    public string Status { get; set; } = "";

    /// <summary>Where the recorded pointer is, in view pixels, and whether it is pressed.</summary>
    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; set; }

    public Rect Bar { get; private set; }

    public Rect Track { get; private set; }

    /// <summary>The row the status line is drawn in, centred; its height is the text's size.</summary>
    public Rect StatusLine { get; private set; }

    public Rect PauseButton { get; private set; }

    public Rect[] SpeedButtons { get; } = new Rect[Speeds.Length];

    public Rect LeaveButton { get; private set; }

    /// <summary>
    /// Splits a window of <paramref name="windowWidth"/> × <paramref name="windowHeight"/> pixels between the replay's
    /// view (of <paramref name="viewWidth"/> × <paramref name="viewHeight"/> pixels, shrunk, keeping its shape, when the
    /// window is too small for it and the strip) and the bar's strip right under it, both centred.
    /// </summary>
    public static (ViewLayout View, ViewLayout Strip) Arrange(int windowWidth, int windowHeight, int viewWidth, int viewHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 2);
        viewWidth = Math.Max(viewWidth, 1);
        viewHeight = Math.Max(viewHeight, 1);
        var strip = Math.Clamp((int)MathF.Round(windowHeight * StripShare), 1, windowHeight - 1);
        var scale = Math.Min(1.0, Math.Min(windowWidth / (double)viewWidth, (windowHeight - strip) / (double)viewHeight));
        var w = Math.Max(1, (int)Math.Floor(viewWidth * scale));
        var h = Math.Max(1, (int)Math.Floor(viewHeight * scale));
        var x = (windowWidth - w) / 2;
        var y = (windowHeight - strip - h) / 2;
        return (new ViewLayout(x, y, w, h), new ViewLayout(x, y + h, w, strip));
    }

    /// <summary>Lays the bar out for a strip of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Layout(int width, int height)
    {
        var h = (float)height;
        Bar = new Rect(0f, 0f, width, h);
        var margin = width * 0.03f;
        Track = new Rect(margin, h * 0.84f, width - 2f * margin, h * 0.06f);
        StatusLine = new Rect(margin, h * 0.55f, width - 2f * margin, h * 0.2f);
        var button = h * 0.38f;
        var y = h * 0.1f;
        PauseButton = new Rect(margin, y, button * 2.4f, button);
        var x = PauseButton.XMax + margin * 0.6f;
        for (var i = 0; i < Speeds.Length; i++)
        {
            SpeedButtons[i] = new Rect(x, y, button * 1.4f, button);
            x = SpeedButtons[i].XMax + margin * 0.3f;
        }
        LeaveButton = new Rect(width - margin - button * 2.4f, y, button * 2.4f, button);
    }

    /// <summary>A click at <paramref name="strip"/>: true when it was on the bar (it changed what the bar says, or asked to leave).</summary>
    public bool Click(Vector2 strip, out bool leave)
    {
        leave = false;
        if (PauseButton.Contains(strip))
        {
            Paused = !Paused;
            return true;
        }
        for (var i = 0; i < Speeds.Length; i++)
        {
            if (SpeedButtons[i].Contains(strip))
            {
                Speed = Speeds[i];
                return true;
            }
        }
        if (LeaveButton.Contains(strip))
        {
            leave = true;
            return true;
        }
        return Bar.Contains(strip);
    }

    /// <summary>The next speed up, back to 1× after the fastest.</summary>
    public void NextSpeed() => Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];
}
