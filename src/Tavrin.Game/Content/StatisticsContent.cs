using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The statistics screen, and the rows and badge that it and the death menu share: one row per statistic of the
/// last run with its best, a "NEW" badge where the run set the best; under them a chart of the last runs' destroy
/// counts with the best marked; the best run can be watched from here.
/// </summary>
public static class StatisticsContent
{
    public const float RowHeight = 110f;
    public const float RowWidth = 960f;

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, "Statistics");
        var root = panel.Transform;
        Backdrop(scene, root, Shade);
        Text(scene, "Title", root, At(0.5f, 0.84f), At(0f, 0f), At(1000f, 160f), "STATISTICS", TitleSize * 0.55f, Cyan);
        Table(scene, root, 0.7f);
        Chart(scene, root);
        Button(scene, "Back Button", root, At(0.5f, 0.1f), At(-DeathMenuContent.WatchOffset, 0f), DeathMenuContent.WatchSize, "Back",
            () => panels.Manager.ShowMenu(panels.StartMenu)).Cancel = true;
        DeathMenuContent.WatchButton(scene, root, At(0.5f, 0.1f), best: true);
        return panel;
    }

    public const float ChartWidth = 900f;
    public const float ChartHeight = 340f;
    private const float ChartTop = 0.41f;
    private static readonly Color ChartFace = new(0.02f, 0.05f, 0.11f, 0.9f);
    private static readonly Color ChartRule = new(0.16f, 0.55f, 0.75f, 0.35f);

    /// <summary>The last runs' destroy counts as a line, the best marked, in a dark frame with faint rules.</summary>
    private static void Chart(Scene scene, Transform root)
    {
        var caption = Text(scene, "Chart Caption", root, At(0.5f, ChartTop), At(0f, 0f), At(ChartWidth, 60f), "", HudContent.CaptionSize, Dim, Alignment.MiddleLeft);
        var best = Text(scene, "Chart Best", root, At(0.5f, ChartTop), At(0f, 0f), At(ChartWidth, 60f), "", HudContent.CaptionSize, Pink, Alignment.MiddleRight);
        var frame = Element(scene, "Run Chart", root, At(0.5f, ChartTop), At(0f, -40f - ChartHeight / 2f - 20f), At(ChartWidth, ChartHeight + 40f));
        frame.AddComponent<Image>().Color = ChartFace;
        // Rules at a quarter, half and three quarters of the best, and the baseline.
        for (var i = 0; i < 4; i++)
        {
            var rule = Element(scene, "Rule", frame.Transform, At(0.5f, 0f), At(0f, 20f + i * ChartHeight / 4f), At(ChartWidth - 40f, i == 0 ? 3f : 2f));
            rule.AddComponent<Image>().Color = i == 0 ? TrackEdge : ChartRule;
        }
        var line = Element(scene, "Line", frame.Transform, At(0.5f, 0.5f), At(0f, 0f), At(ChartWidth - 80f, ChartHeight));
        var chart = line.AddComponent<LineChart>();
        chart.Color = Cyan;
        chart.MarkColor = Pink;
        chart.PointerTarget = false;
        var empty = Text(scene, "Empty", frame.Transform, At(0.5f, 0.5f), At(0f, 0f), At(ChartWidth, 80f), RunChart.EmptyText, BodySize * 0.8f, Dim);
        var filler = frame.AddComponent<RunChart>();
        filler.Chart = chart;
        filler.Caption = caption;
        filler.Best = best;
        filler.Empty = empty;
    }

    private static readonly Color TrackEdge = new(0.16f, 0.55f, 0.75f, 0.9f);

    /// <summary>A table of statistics under <paramref name="parent"/>, its top at <paramref name="top"/> of the height.</summary>
    public static UIStats Table(Scene scene, Transform parent, float top)
    {
        var table = Element(scene, "Rows", parent, At(0.5f, top), At(0f, -240f), At(RowWidth, 480f));
        var layout = table.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12f;
        layout.ControlChildHeight = false;
        var header = Element(scene, "Header", table.Transform, At(0f, 1f), At(0f, 0f), At(RowWidth, 70f));
        for (var i = 0; i < Columns.Length; i++)
        {
            var column = scene.CreateObject(HeaderTexts[i] + " Column", header.Transform);
            Place(column, i);
            Text(column, HeaderTexts[i], HudContent.CaptionSize, Dim, i == 0 ? Alignment.MiddleLeft : Alignment.MiddleCenter);
        }
        var stats = table.AddComponent<UIStats>();
        stats.stat = RowTemplate();
        stats.hiScoreBadge = BadgeTemplate();
        return stats;
    }

    // The row's children, as the statistics screen fills them, and the header's captions above them.
    private static readonly string[] Columns = { "Description", "Score", "Best" };
    private static readonly string[] HeaderTexts = { "", "RUN", "BEST" };
    private static readonly float[] ColumnEdges = { 0.04f, 0.5f, 0.7f, 0.88f };

    private static SceneObject RowTemplate()
    {
        var row = new SceneObject("Stat");
        RectTransform.Of(row).SizeDelta = At(RowWidth, RowHeight);
        row.AddComponent<Image>().Color = ButtonFace;
        for (var i = 0; i < Columns.Length; i++)
        {
            var column = new SceneObject(Columns[i]);
            column.Transform.SetParent(row.Transform, keepWorldPlacement: false);
            Place(column, i);
            Text(column, "", BodySize, i == 0 ? Ink : Cyan, i == 0 ? Alignment.MiddleLeft : Alignment.MiddleCenter);
        }
        return row;
    }

    private static SceneObject BadgeTemplate()
    {
        var badge = new SceneObject("New Best");
        var rect = RectTransform.Of(badge);
        rect.AnchorMin = At(1f, 0.5f);
        rect.AnchorMax = At(1f, 0.5f);
        rect.AnchoredPosition = At(-58f, 0f);
        rect.SizeDelta = At(110f, 60f);
        Text(badge, "NEW", HudContent.CaptionSize, Pink);
        return badge;
    }

    private static void Place(SceneObject column, int index)
    {
        var rect = RectTransform.Of(column);
        rect.AnchorMin = At(ColumnEdges[index], 0f);
        rect.AnchorMax = At(ColumnEdges[index + 1], 1f);
        rect.SizeDelta = At(0f, 0f);
        rect.AnchoredPosition = At(0f, 0f);
    }
}
