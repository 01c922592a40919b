using System.Numerics;
using Tavrin.Engine.Mathematics;

namespace Tavrin.Desktop;

/// <summary>
/// The bar along the bottom of the view while a replay plays: how far it has come, pause, the speeds 1×, 2× and 4×,
/// and the way out. A plain model in view pixels ((0, 0) lower-left) that the interface pass draws and the viewer
/// hands clicks to.
/// </summary>
public sealed class ReplayControls
{
    public static readonly int[] Speeds = { 1, 2, 4 };

    public bool Paused { get; set; }

    public int Speed { get; set; } = 1;

    /// <summary>0 at the first frame, 1 at the last.</summary>
    public float Progress { get; set; }

    /// <summary>The line of text beside the buttons: the time played and the run's length, or how the replay ended.</summary>
    public string Status { get; set; } = "";

    /// <summary>Where the recorded pointer is, in view pixels, and whether it is pressed.</summary>
    public Vector2 Pointer { get; set; }

    public bool PointerHeld { get; set; }

    public Rect Bar { get; private set; }

    public Rect Track { get; private set; }

    public Rect PauseButton { get; private set; }

    public Rect[] SpeedButtons { get; } = new Rect[Speeds.Length];

    public Rect LeaveButton { get; private set; }

    /// <summary>Lays the bar out for a view of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Layout(int width, int height)
    {
        var h = height * 0.085f;
        Bar = new Rect(0f, 0f, width, h);
        var margin = width * 0.03f;
        Track = new Rect(margin, h * 0.78f, width - 2f * margin, h * 0.08f);
        var button = h * 0.5f;
        var y = h * 0.12f;
        PauseButton = new Rect(margin, y, button * 2.4f, button);
        var x = PauseButton.XMax + margin * 0.6f;
        for (var i = 0; i < Speeds.Length; i++)
        {
            SpeedButtons[i] = new Rect(x, y, button * 1.4f, button);
            x = SpeedButtons[i].XMax + margin * 0.3f;
        }
        LeaveButton = new Rect(width - margin - button * 2.4f, y, button * 2.4f, button);
    }

    /// <summary>A click at <paramref name="view"/>: true when it was on the bar (it changed what the bar says, or asked to leave).</summary>
    public bool Click(Vector2 view, out bool leave)
    {
        leave = false;
        if (PauseButton.Contains(view))
        {
            Paused = !Paused;
            return true;
        }
        for (var i = 0; i < Speeds.Length; i++)
        {
            if (SpeedButtons[i].Contains(view))
            {
                Speed = Speeds[i];
                return true;
            }
        }
        if (LeaveButton.Contains(view))
        {
            leave = true;
            return true;
        }
        return Bar.Contains(view);
    }

    /// <summary>The next speed up, back to 1× after the fastest.</summary>
    public void NextSpeed() => Speed = Speeds[(Array.IndexOf(Speeds, Speed) + 1) % Speeds.Length];
}
