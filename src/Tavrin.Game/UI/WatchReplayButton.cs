using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// A "Watch" button: it asks for a replay to be played, the run just ended (on the death menu) or the best run (on
/// the statistics screen). It can be pressed only while that replay is there to watch.
/// </summary>
public sealed class WatchReplayButton : Component
{
    /// <summary>True for the best run, false for the run just ended.</summary>
    public bool Best;

    private ReplayLibrary? Library => World.GetService<ReplayLibrary>();

    /// <summary>The replay the button plays, or null when there is none.</summary>
    public string? Target => Library is not { } library ? null
        : Best ? (library.HasBest ? library.BestPath : null)
        : library.LastPath is { } last && File.Exists(last) ? last : null;

    protected override void OnEnabled()
    {
        if (GetComponent<Button>() is { } button)
        {
            // The death menu opens while the run's end is still writing what it earned; its replay follows in the frame.
            button.Interactable = Target is not null || (!Best && Library?.HoldsRun == true);
        }
    }

    /// <summary>Hands the replay to the host, which plays it once this frame is over.</summary>
    public void Watch()
    {
        if (Target is { } path)
        {
            Library!.RequestWatch(path);
        }
    }
}
