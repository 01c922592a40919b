using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// Fills the statistics screen with one row per statistic of the last run while it is shown, its best beside it
/// and a badge where the run set a new best; the rows go (all but the "Header") when the screen is hidden.
/// </summary>
public sealed class UIStats : Component
{
    // The current world's new bests, for its statistics screen.
    private sealed class State
    {
        public List<string> NewBest = new();
    }

    /// <summary>The keys whose best the last run ends set or raised; emptied when the screen is hidden.</summary>
    public static List<string> newBest
    {
        get => WorldState.Of<State>().NewBest;
        set => WorldState.Of<State>().NewBest = value;
    }

    public SceneObject? stat;

    public SceneObject? hiScoreBadge;

    protected override void OnEnabled()
    {
        if (stat is null)
        {
            return;
        }
        // Before the first run since the game started, the bests kept in the save file stand alone.
        var shown = Stats.gameStats.Count > 0 ? Stats.gameStats.Keys : Stats.bestStats.Keys;
        foreach (var key in shown)
        {
            var row = Instantiate(stat, Transform);
            SetText(row, "Description", key);
            SetText(row, "Score", Stats.gameStats.TryGetValue(key, out var value) ? value.ToString() : "-");
            SetText(row, "Best", Stats.bestStats.TryGetValue(key, out var best) ? best.ToString() : "");
            if (hiScoreBadge is not null && newBest.Contains(key))
            {
                Instantiate(hiScoreBadge, row.Transform);
            }
        }
    }

    protected override void OnDisabled()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name != "Header")
            {
                Destroy(child);
            }
        }
        newBest.Clear();
    }

    private static void SetText(SceneObject row, string child, string text)
    {
        if (row.Transform.Find(child)?.SceneObject.GetComponent<Label>() is { } label)
        {
            label.Text = text;
        }
    }
}
