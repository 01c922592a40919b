using Tavrin.Engine.Scene;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The start menu: the title, the Daily button with yesterday's best three below it, the idling ship, the hint to tap
/// it, the coins, the ways to the statistics, the leaderboard, the missions and the shop.
/// </summary>
public static class StartMenuContent
{
    public const string Title = "TAVRIN";
    public const string Hint = "Tap the ship to launch";
    public const string KeyHint = "or press Enter, Space or A";

    /// <summary>Where the idle ship shows on the start menu, as a fraction of the view's height, and the size of the launch frame around it.</summary>
    public const float ShipHeight = 0.4f;
    public static readonly System.Numerics.Vector2 LaunchSize = At(340f, 340f);

    // The screen buttons sit in two rows of two at the bottom, well clear of the idle ship (a tap near it launches).
    public const float MenuButtonOffset = 265f;
    public const float MenuRowStep = 140f;
    public const float MenuButtonCaptionSize = 44f;
    public static readonly System.Numerics.Vector2 MenuButtonSize = At(500f, 120f);

    // The daily run sits between the title and the ship: its button, then yesterday's top three, clear of the launch frame.
    public const float DailyHeight = 0.67f;
    public const float YesterdayCaptionHeight = 0.603f;
    public const float YesterdayFirstRow = 0.574f;
    public const float YesterdayRowStep = 0.027f;
    public static readonly System.Numerics.Vector2 DailySize = At(640f, 120f);
    public static readonly System.Numerics.Vector2 YesterdayRowSize = At(640f, 46f);

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.Panel(scene, panels, MenusContent.StartMenuName);
        var root = panel.Transform;
        Text(scene, "Title", root, At(0.5f, 0.8f), At(0f, 0f), At(1000f, 220f), Title, TitleSize, Cyan);
        Text(scene, "Subtitle", root, At(0.5f, 0.8f), At(0f, -150f), At(1000f, 70f), "neon run", BodySize, Blue);
        DeathMenuContent.ProofLine(scene, root, 0.8f, below: 350f);
        // The purse, kept up to date by the label itself.
        Text(scene, "Coins Caption", root, At(1f, 1f), At(-150f, -50f), At(260f, 40f), "COINS", HudContent.CaptionSize, Dim);
        Text(scene, "Coins", root, At(1f, 1f), At(-150f, -105f), At(260f, 70f), "0", HudContent.CounterSize, Gold)
            .SceneObject.AddComponent<CoinsUpdate>();
        Text(scene, "Hint", root, At(0.5f, 0.24f), At(0f, 0f), At(1000f, 80f), Hint, BodySize, Ink);
        Text(scene, "Key Hint", root, At(0.5f, 0.24f), At(0f, -60f), At(1000f, 50f), KeyHint, HudContent.CaptionSize, Dim);
        LaunchControl(scene, root);
        Daily(scene, root, panels);
        MenuButton(scene, root, "Statistics Button", -MenuButtonOffset, MenuRowStep, "Statistics", () => panels.Manager.ShowMenu(panels.Statistics));
        MenuButton(scene, root, "Leaderboard Button", MenuButtonOffset, MenuRowStep, "Leaderboard", () => panels.Manager.ShowMenu(panels.Leaderboard));
        MenuButton(scene, root, "Missions Button", -MenuButtonOffset, 0f, "Missions", () => panels.Manager.ShowMenu(panels.Missions));
        MenuButton(scene, root, "Shop Button", MenuButtonOffset, 0f, "Shop", () => panels.Manager.ShowMenu(panels.Shop));
        return panel;
    }

    /// <summary>
    /// A frame around the idle ship that holds the focus when the menu opens, so Enter, Space or A launches. It is
    /// invisible to the pointer: a press there goes on to the ship, which launches on its own tap.
    /// </summary>
    private static void LaunchControl(Scene scene, Tavrin.Engine.Scene.Transform root)
    {
        var obj = Element(scene, "Launch", root, At(0.5f, ShipHeight), At(0f, 0f), LaunchSize);
        var face = obj.AddComponent<Tavrin.Engine.UI.Image>();
        face.Color = Tavrin.Engine.Rendering.Color.Clear;
        face.PointerTarget = false;
        var launch = obj.AddComponent<Tavrin.Engine.UI.Button>();
        launch.TargetGraphic = face;
        launch.NormalColor = Tavrin.Engine.Rendering.Color.Clear;
        launch.FocusFirst = true;
        launch.OnClick.AddListener(() => scene.FindFirst<StartingShip>()?.AskLaunch());
    }

    private static void Daily(Scene scene, Tavrin.Engine.Scene.Transform root, MenusContent.Panels panels)
    {
        var daily = Button(scene, "Daily Button", root, At(0.5f, DailyHeight), At(0f, 0f), DailySize, "Daily", () => panels.Manager.PlayDaily(), Gold);
        var caption = daily.GetComponentInChildren<Tavrin.Engine.UI.Label>()!;
        caption.FontSize = MenuButtonCaptionSize;
        daily.SceneObject.AddComponent<DailyButton>().Caption = caption;

        var holder = Element(scene, "Yesterday", root, At(0.5f, 0.5f), At(0f, 0f), At(0f, 0f));
        var best = holder.AddComponent<YesterdaysBest>();
        best.Caption = Text(scene, "Yesterday Caption", root, At(0.5f, YesterdayCaptionHeight), At(0f, 0f), At(900f, 40f),
            YesterdaysBest.CaptionText, HudContent.CaptionSize, Dim);
        best.Rows = new Tavrin.Engine.UI.Button[YesterdaysBest.Shown];
        best.RowCaptions = new Tavrin.Engine.UI.Label[YesterdaysBest.Shown];
        for (var i = 0; i < YesterdaysBest.Shown; i++)
        {
            var index = i;
            var row = Button(scene, $"Yesterday {i + 1}", root, At(0.5f, YesterdayFirstRow - i * YesterdayRowStep), At(0f, 0f), YesterdayRowSize,
                "", () => best.Watch(index));
            best.RowCaptions[i] = row.GetComponentInChildren<Tavrin.Engine.UI.Label>()!;
            best.RowCaptions[i].FontSize = HudContent.CaptionSize;
            best.Rows[i] = row;
        }
        best.RowColor = best.RowCaptions[0].Color;
        best.OwnRowColor = Gold;
    }

    private static void MenuButton(Scene scene, Tavrin.Engine.Scene.Transform root, string name, float x, float y, string caption, Action open) =>
        Button(scene, name, root, At(0.5f, 0.08f), At(x, y), MenuButtonSize, caption, open)
            .GetComponentInChildren<Tavrin.Engine.UI.Label>()!.FontSize = MenuButtonCaptionSize;
}
