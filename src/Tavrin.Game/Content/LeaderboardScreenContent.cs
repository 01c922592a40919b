/*
 * Builds the leaderboard panel from code, with anchors given as fractions of the parent and sizes
 * in layout units. Build makes the titled panel, hangs the name field, column captions and list
 * under it, then wires the caption, tabs and offline notice into the Leaderboard component that
 * List returns. The row templates and the spinner are made without a scene and handed to that
 * component as plain objects. Captions and rows both take their columns from Place and
 * ColumnAlignment, which keeps each caption over its values.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The leaderboard screen: the player's name field over the live, scrolling high-score list (the player's own row
/// in pink and gold), a spinner while the list loads, and the way back to the start menu.
/// </summary>
public static class LeaderboardScreenContent
{
    public const string Title = "LEADERBOARD";

    /// <summary>What the screen says while the leaderboard server cannot be reached.</summary>
    public const string OfflineText = "OFFLINE - THE TABLE RETURNS WHEN THE SERVER DOES";

    private const float ListWidth = 960f;
    /// <summary>
    /// With a centred pivot on a root 1920 units high, the list runs from about 511 to 1371. The
    /// table caption ends at 505 and the header starts at about 1405, so there is little room to
    /// grow downwards.
    /// </summary>
    private const float ListHeight = 860f;
    private const float TabWidth = 420f;
    private const float TabHeight = 90f;
    private const float TabCaptionSize = 40f;
    private const float RowHeight = 100f;
    private const float RowSpacing = 10f;
    private const float RowTextSize = 48f;
    private const float FieldWidth = 760f;
    private const float FieldHeight = 110f;
    private const float SpinnerSize = 140f;
    /// <summary>
    /// The share of the ring that is drawn, about 259 of 360 degrees. The gap is what makes the
    /// turning visible.
    /// </summary>
    private const float SpinnerArc = 0.72f;

    // Rank, name and score columns: their left and right edges as fractions of a row's width.
    private static readonly Vector2[] ColumnSpans = { new(0.02f, 0.14f), new(0.18f, 0.72f), new(0.74f, 0.96f) };

    private static readonly Color ListFace = new(0.02f, 0.06f, 0.12f, 0.55f);
    private static readonly Color FieldFace = new(0.03f, 0.1f, 0.2f, 0.95f);
    private static readonly Color OwnFace = new(0.22f, 0.04f, 0.2f, 0.92f);

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.TitledScreen(scene, panels, "Leaderboard", Title);
        var root = panel.Transform;
        NameField(scene, root);
        Header(scene, root);
        // The list comes before the caption, tabs and notice because they are all assigned to the
        // component it returns.
        var leaderboard = List(scene, root);
        leaderboard.TableCaption = Text(scene, "Table Caption", root, At(0.5f, 0.25f), At(0f, 0f), At(ListWidth, 50f),
            Leaderboard.AllTimeCaption, HudContent.CaptionSize, Cyan);
        // The centre lies 210 + 20 = 230 units left of the middle and the other tab's as far
        // right, which leaves 40 units between them.
        leaderboard.AllTimeTab = Tab(scene, root, "All Time Button", -TabWidth / 2f - 20f, "All time", () => leaderboard.ShowTable(today: false));
        leaderboard.TodayTab = Tab(scene, root, "Today Button", TabWidth / 2f + 20f, "Today", () => leaderboard.ShowTable(today: true));
        // Taken from the finished label, so the resting colour follows whatever the button style
        // gave it. It has to be read before anything recolours the tab.
        leaderboard.TabColor = leaderboard.AllTimeTab.Color;
        leaderboard.ShownTabColor = Gold;
        var notice = Text(scene, "Offline Notice", root, At(0.5f, 0.155f), At(0f, 0f), At(ListWidth, 60f),
            OfflineText, HudContent.CaptionSize, Pink);
        // The notice starts hidden. The leaderboard and the proof line below share this one
        // object, so replacing it means updating both.
        notice.SceneObject.SetActive(false);
        leaderboard.OfflineNotice = notice.SceneObject;
        // Where the offline notice goes: while the server is away no proof goes on, and the notice says more.
        DeathMenuContent.ProofLine(scene, root, 0.155f).GivesWayTo = notice.SceneObject;
        // The start menu is looked up when the button is pressed, not while this panel is being
        // built.
        Button(scene, "Back Button", root, At(0.5f, 0.1f), At(0f, 0f), At(480f, 120f), "Back",
            () => panels.Manager.ShowMenu(panels.StartMenu)).Cancel = true;
        return panel;
    }

    private static Label Tab(Scene scene, Transform root, string name, float x, string caption, Action show)
    {
        // Returns the caption rather than the button, since Build reads and stores the label's
        // colour. The button must have a Label among its children, or the next line throws.
        var label = Button(scene, name, root, At(0.5f, 0.2f), At(x, 0f), At(TabWidth, TabHeight), caption, show).GetComponentInChildren<Label>()!;
        label.FontSize = TabCaptionSize;
        return label;
    }

    private static void NameField(Scene scene, Transform root)
    {
        // Text and colour start out as the named state, matching the NamedColor given to the
        // notice below.
        var caption = Text(scene, "Name Caption", root, At(0.5f, 0.845f), At(0f, 0f), At(ListWidth, 50f), NameNotice.NamedText, HudContent.CaptionSize, Dim);
        var notice = caption.SceneObject.AddComponent<NameNotice>();
        notice.Caption = caption;
        notice.NamedColor = Dim;
        notice.UnnamedColor = Gold;
        var obj = Element(scene, "Name Field", root, At(0.5f, 0.795f), At(0f, 0f), At(FieldWidth, FieldHeight));
        obj.AddComponent<Image>().Color = FieldFace;
        var field = obj.AddComponent<InputField>();
        field.CharacterLimit = PlayerName.MaxLength;
        var text = Fill(scene, "Text", obj.Transform);
        // The text fills the field, so its size is relative: −60 makes it 700 of the field's 760
        // units wide.
        RectTransform.Of(text).SizeDelta = At(-60f, 0f);
        field.TextLabel = UiKit.Text(text, "", BodySize, Gold);
        var hint = Fill(scene, "Placeholder", obj.Transform);
        field.Placeholder = UiKit.Text(hint, PlayerName.Prompt, BodySize, Dim);
        var name = obj.AddComponent<PlayerName>();
        // PlayerName sits on the same object as the input and receives the edit through this
        // listener; without it a typed name would not reach UpdatePlayerName.
        field.OnEndEdit.AddListener(name.UpdatePlayerName);
    }

    private static void Header(Scene scene, Transform root)
    {
        var header = Element(scene, "Header", root, At(0.5f, 0.745f), At(0f, 0f), At(ListWidth, 50f));
        string[] captions = { "#", "PILOT", "BEST KILLS" };
        // The index also picks the span and the alignment, so a fourth caption needs a fourth
        // entry in ColumnSpans or Place fails.
        for (var i = 0; i < captions.Length; i++)
        {
            var column = scene.CreateObject(captions[i] + " Column", header.Transform);
            Place(column, i);
            UiKit.Text(column, captions[i], HudContent.CaptionSize, Dim, ColumnAlignment(i));
        }
    }

    private static Leaderboard List(Scene scene, Transform root)
    {
        var list = Element(scene, "Scores", root, At(0.5f, 0.49f), At(0f, 0f), At(ListWidth, ListHeight));
        list.AddComponent<Image>().Color = ListFace;
        var content = scene.CreateObject("Content", list.Transform);
        var rect = RectTransform.Of(content);
        // Both anchors and the pivot lie on the top edge, so the content takes the list's width
        // and grows downwards as rows are added. Twelve rows need 12 × 100 + 11 × 10 = 1310 units,
        // 450 more than the list shows.
        rect.AnchorMin = At(0f, 1f);
        rect.AnchorMax = At(1f, 1f);
        rect.Pivot = At(0.5f, 1f);
        rect.SizeDelta = At(0f, 0f);
        rect.AnchoredPosition = At(0f, 0f);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = RowSpacing;
        // Rows keep the RowHeight they were built with, and the size fitter takes the content's
        // height from them.
        layout.ControlChildHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = list.AddComponent<ScrollView>();
        scroll.Content = rect;

        var leaderboard = list.AddComponent<Leaderboard>();
        leaderboard.LeaderboardEntry = Row("Leaderboard Entry", ButtonFace, Ink, Cyan);
        leaderboard.MyLeaderboardEntry = Row("My Leaderboard Entry", OwnFace, Gold, Pink);
        leaderboard.LoadingSymbol = Spinner();
        leaderboard.LeaderboardContent = content;
        return leaderboard;
    }

    private static SceneObject Row(string name, Color face, Color nameColor, Color numberColor)
    {
        var row = new SceneObject(name);
        RectTransform.Of(row).SizeDelta = At(ListWidth, RowHeight);
        row.AddComponent<Image>().Color = face;
        var entry = row.AddComponent<LeaderboardEntry>();
        var labels = new Label[3];
        string[] columns = { "Rank", "DisplayName", "Score" };
        for (var i = 0; i < columns.Length; i++)
        {
            var column = new SceneObject(columns[i]);
            // Keeping the local placement lets the anchors set by Place work as fractions of the
            // row.
            column.Transform.SetParent(row.Transform, keepWorldPlacement: false);
            Place(column, i);
            labels[i] = UiKit.Text(column, "", RowTextSize, i == 1 ? nameColor : numberColor, ColumnAlignment(i));
        }
        // The labels are in the order of the columns array, so reordering one means changing the
        // other.
        entry.Rank = labels[0];
        entry.DisplayName = labels[1];
        entry.Score = labels[2];
        return row;
    }

    /// <summary>An arc that spins while the list loads.</summary>
    private static SceneObject Spinner()
    {
        var spinner = new SceneObject("Loading");
        RectTransform.Of(spinner).SizeDelta = new Vector2(SpinnerSize);
        var ring = spinner.AddComponent<Image>();
        ring.Sprite = new Sprite("Loading Ring", Vector2.One) { Glow = 0.6f }
            .With(SpriteShape.Circle(new(0.5f, 0.5f), 0.42f, filled: false, 0.1f));
        ring.Color = Cyan;
        ring.Fill = ImageFill.Radial;
        ring.FillAmount = SpinnerArc;
        ring.PointerTarget = false;
        spinner.AddComponent<RotateCircle>();
        return spinner;
    }

    /// <summary>
    /// Numbers end on the right edge so that their digits line up, while names start on the left.
    /// </summary>
    private static Alignment ColumnAlignment(int column) => column switch
    {
        0 => Alignment.MiddleRight,
        1 => Alignment.MiddleLeft,
        _ => Alignment.MiddleRight,
    };

    private static void Place(SceneObject column, int index)
    {
        var rect = RectTransform.Of(column);
        // With no size of its own the column exactly fills the span between its anchors. On a
        // 960-unit row, column 1 runs from 172.8 to 691.2.
        rect.AnchorMin = At(ColumnSpans[index].X, 0f);
        rect.AnchorMax = At(ColumnSpans[index].Y, 1f);
        rect.SizeDelta = At(0f, 0f);
        rect.AnchoredPosition = At(0f, 0f);
    }
}
