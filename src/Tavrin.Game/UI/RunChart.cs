using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The statistics screen's chart: enemies destroyed in each of the last runs kept (up to <see cref="Stats.KeptRuns"/>,
/// oldest on the left), the best of them marked, filled each time the screen is shown.
/// </summary>
public sealed class RunChart : Component
{
    public const string EmptyText = "Fly a run to see it here";

    public LineChart? Chart;

    /// <summary>Says how many runs the chart holds.</summary>
    public Label? Caption;

    /// <summary>The best of the runs shown, in the mark's colour.</summary>
    public Label? Best;

    /// <summary>Shown instead of a line before the first run.</summary>
    public Label? Empty;

    protected override void OnEnabled()
    {
        var runs = Stats.recentDestroyed;
        Chart?.SetValues(runs.Select(r => (float)r));
        var best = runs.Count == 0 ? -1 : runs.Max();
        if (Chart is not null)
        {
            // The first run that reached the best: the moment it was set.
            Chart.MarkedIndex = runs.IndexOf(best);
        }
        if (Caption is not null)
        {
            Caption.Text = runs.Count == 1 ? "DESTROYED, LAST RUN" : $"DESTROYED, LAST {runs.Count} RUNS";
        }
        if (Best is not null)
        {
            Best.Text = runs.Count == 0 ? "" : $"BEST {best}";
        }
        Empty?.SceneObject.SetActive(runs.Count == 0);
    }
}
