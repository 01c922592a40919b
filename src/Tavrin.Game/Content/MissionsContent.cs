/*
 * Builds the mission cards, the two places that show them and the icons they use. Build creates
 * the giver object, registers the icons in the world's resources, then makes the menu screen and
 * the progress view and hands both to the shared panels. Both views stack cards from CardTemplate,
 * whose child names double as the paths that CardAnimation animates. AddIcons draws some icons by
 * hand and derives the others from pickup and enemy sprites, so those sprites have to exist before
 * Build runs. The helpers at the end build hierarchies that need no scene.
 */
using System.Numerics;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The missions: the giver that keeps three on offer, the missions screen off the start menu, the mission-progress
/// view shown after a run in which missions moved on, the mission card both of them hold, and the icons under
/// "Missions/" (each enemy and pickup in its own colour, distance, close call, long shot, the question mark).
/// </summary>
public static class MissionsContent
{
    public const string ScreenName = "Missions";
    public const string ProgressViewName = "Mission Progress";
    public const string CardName = "Mission Card";

    // ---- Card, in the 1080 × 1920 reference layout ----
    public const float CardWidth = 980f;
    public const float CardHeight = 250f;
    private const float CardSpacing = 36f;
    private const float IconSize = 150f;
    private const float IconX = 105f;
    /// <summary>
    /// The insets of the text and bar from the card's left and right edges, used by Span. The icon
    /// ends at 105 + 75 = 180, which leaves 25 units before the text.
    /// </summary>
    private const float TextLeft = 205f;
    private const float TextRight = 190f;
    private const float ObjectiveSize = 46f;
    private const float ObjectiveHeight = 130f;
    private const float BarHeight = 26f;
    private const float BarY = -78f;
    /// <summary>
    /// Measured from the card's right edge. The reward box is 180 wide, so it starts at 980 − 95 −
    /// 90 = 795, just past the text's end at 790.
    /// </summary>
    private const float RewardX = -95f;
    private const float RewardSize = 64f;
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.12f);
    private static readonly Color CardEdge = Cyan.WithAlpha(0.55f);
    private static readonly Color CardFace = new(0.02f, 0.06f, 0.13f, 1f);
    private const float EdgeWidth = 4f;

    // ---- "NewMission": after the bar has filled (40 physics steps) the card flashes, swells and reads COMPLETED ----
    public const string DoneCaption = "COMPLETED";
    public const string SkipCaption = "SKIP";
    /// <summary>
    /// Measured up from the card's bottom edge: the 62-unit button covers 11 to 73.
    /// </summary>
    private const float SkipY = 42f;
    private const float SkipWidth = 160f;
    private const float SkipHeight = 62f;
    /// <summary>
    /// Seconds from the trigger to the flash. Spread over the 40 steps of the bar's filling it
    /// comes to 0.02 s a step, so a change to the filling time or the step length has to be matched
    /// here.
    /// </summary>
    private const float FlashAt = 0.8f;
    private const float FlashPeak = 0.55f;
    private const float FlashEnd = 1.5f;
    /// <summary>
    /// At the peak a 980-unit card is 1029 wide, still inside the 1080-unit layout.
    /// </summary>
    private const float Swell = 1.05f;
    private const float TabWidth = 250f;
    private const float TabHeight = 50f;

    // ---- Icons: one unit square each, drawn in their own colour ----
    private const float IconSpriteSize = 1f;
    private const float IconStroke = 0.07f;
    private const float IconGlow = 0.6f;
    private static readonly Color DistanceColor = Cyan;
    private static readonly Color CloseCallColor = Color.FromHex(0xFF6A3D);
    private static readonly Color LongShotColor = Color.FromHex(0x6DFFB0);
    private static readonly Color QuestionColor = Ink;

    /// <summary>
    /// Needs the spawn controller and the buff icons to be in place already, because AddIcons reads
    /// them and silently leaves out what it can't find. The panel manager must exist too, as it is
    /// given the progress view.
    /// </summary>
    public static void Build(Scene scene, MenusContent.Panels panels)
    {
        scene.CreateObject("Mission Giver").AddComponent<RandomMissionGiver>();
        AddIcons(scene);

        // The card passed in serves only as a pattern: Screen instantiates copies of it and
        // doesn't put the pattern itself in the list.
        panels.Missions = Screen(scene, panels, CardTemplate());
        panels.Manager.MissionsTemplate = ProgressView();
    }

    /// <summary>The screen off the start menu: the three cards, the purse and the way back.</summary>
    private static Panel Screen(Scene scene, MenusContent.Panels panels, SceneObject card)
    {
        // Starts from the bare panel rather than TitledScreen, which would put the title at 0.9
        // instead of 0.86 and leave no place for the hint under it at this spacing.
        var panel = MenusContent.Panel(scene, panels, ScreenName);
        var root = panel.Transform;
        Backdrop(scene, root, Shade);
        Text(scene, "Title", root, At(0.5f, 0.86f), At(0f, 0f), At(1000f, 160f), "MISSIONS", TitleSize * 0.55f, Cyan);
        Text(scene, "Hint", root, At(0.5f, 0.79f), At(0f, 0f), At(1000f, 60f), "Complete missions to earn coins", HudContent.CaptionSize * 1.3f, Dim);
        var list = Element(scene, "Cards", root, At(0.5f, 0.5f), At(0f, 40f), At(CardWidth, ListHeight));
        Stack(list);
        for (var i = 0; i < RandomMissionGiver.MissionCount; i++)
        {
            // Naming each copy gives it CardName whatever name Instantiate leaves on it.
            scene.Instantiate(card, list.Transform).Name = CardName;
        }
        Text(scene, "Coins Caption", root, At(0.5f, 0.2f), At(-90f, 0f), At(300f, 70f), "COINS", HudContent.CaptionSize, Dim);
        Text(scene, "Coins", root, At(0.5f, 0.2f), At(110f, 0f), At(300f, 80f), "0", BodySize, Gold).SceneObject.AddComponent<CoinsUpdate>();
        var back = Button(scene, "Back Button", root, At(0.5f, 0.1f), At(0f, 0f), At(480f, 120f), "Back",
            () => panels.Manager.ShowMenu(panels.StartMenu));
        // The focus starts on the way back, so a key pressed on arrival skips no mission.
        back.Cancel = true;
        back.FocusFirst = true;
        return panel;
    }

    /// <summary>The view the panel manager shows for a few seconds after a run: the cards filling up, each with its skip button.</summary>
    private static SceneObject ProgressView()
    {
        var view = new SceneObject(ProgressViewName);
        // The view has no parent yet; stretching makes it fill whichever one it is later placed
        // under.
        RectTransform.Of(view).Stretch();
        // Added before the title and cards so that it is drawn behind them.
        var shade = Stretched("Backdrop", view);
        var backdrop = shade.AddComponent<Image>();
        backdrop.Color = Shade;
        var title = Child("Title", view, At(0.5f, 0.78f), At(0f, 0f), At(1000f, 160f));
        Text(title, "MISSIONS", TitleSize * 0.55f, Cyan);
        var list = Child("Cards", view, At(0.5f, 0.5f), At(0f, 0f), At(CardWidth, ListHeight));
        Stack(list);
        for (var i = 0; i < RandomMissionGiver.MissionCount; i++)
        {
            // Each slot gets a newly built card, since SetParent moves an object and doesn't copy
            // it: one card reused here would end up in the list just once.
            CardTemplate().Transform.SetParent(list.Transform, keepWorldPlacement: false);
        }
        return view;
    }

    /// <summary>
    /// A gap follows each card but the last, hence the subtraction. Three missions give 3 × 286 −
    /// 36 = 822.
    /// </summary>
    private static float ListHeight => RandomMissionGiver.MissionCount * (CardHeight + CardSpacing) - CardSpacing;

    private static void Stack(SceneObject list)
    {
        var layout = list.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = CardSpacing;
        // Cards keep their own CardHeight, the height that ListHeight is worked out from.
        layout.ControlChildHeight = false;
    }

    /// <summary>One card: icon on the left, objective and bar in the middle, reward on the right.</summary>
    private static SceneObject CardTemplate()
    {
        // Children are added from back to front: the face first, then icon, texts, bar and button,
        // with the tab and the flash on top. Moving a child changes what covers it.
        var card = new SceneObject(CardName);
        RectTransform.Of(card).SizeDelta = At(CardWidth, CardHeight);
        // An outline: the card's own colour shows around a face set in by the edge's width.
        card.AddComponent<Image>().Color = CardEdge;
        var inner = Stretched("Face", card);
        // Relative to the stretched size, so the face measures 972 × 242 and leaves 4 units of
        // edge on each side.
        RectTransform.Of(inner).SizeDelta = At(-2f * EdgeWidth, -2f * EdgeWidth);
        var face = inner.AddComponent<Image>();
        face.Color = CardFace;
        face.PointerTarget = false;

        var icon = Child("Icon", card, At(0f, 0.5f), At(IconX, 0f), At(IconSize, IconSize)).AddComponent<Image>();
        icon.PointerTarget = false;

        var objective = Child("Objective", card, At(0f, 1f), At(0f, 0f), At(0f, ObjectiveHeight));
        // The width of 0 given above is a placeholder that Span replaces; the height is kept. The
        // centre lies 65 + 14 = 79 below the top edge, so the box covers 14 to 144 and ends above
        // the bar.
        Span(objective, 1f, -ObjectiveHeight * 0.5f - 14f);
        var objectiveLabel = Text(objective, "", ObjectiveSize, Ink, Alignment.MiddleLeft);
        objectiveLabel.Wrap = true;

        var bar = Child("Progress Bar", card, At(0f, 0.5f), At(0f, 0f), At(0f, BarHeight));
        Span(bar, 0.5f, BarY);
        var back = Stretched("Background", bar).AddComponent<Image>();
        back.Color = BarBack;
        back.PointerTarget = false;
        var fill = Stretched("Fill", bar).AddComponent<Image>();
        fill.Color = Cyan;
        fill.PointerTarget = false;
        var slider = bar.AddComponent<Slider>();
        // The slider only displays progress: the player can't drag it, and its value is a fraction
        // from 0 to 1 that sets the fill.
        slider.Interactable = false;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fill.RectTransform;

        var caption = Child("Reward Caption", card, At(1f, 0.5f), At(RewardX, 64f), At(170f, 40f));
        Text(caption, "REWARD", HudContent.CaptionSize, Dim);
        var reward = Child("Reward", card, At(1f, 0.5f), At(RewardX, 4f), At(180f, 80f));
        var rewardLabel = Text(reward, "0", RewardSize, Gold);
        var skip = Child("Skip Button", card, At(1f, 0f), At(RewardX, SkipY), At(SkipWidth, SkipHeight));
        var skipButton = Dress(skip, Stretched("Caption", skip), SkipCaption, HudContent.CaptionSize * 1.1f, null, Ink);

        // A gold tab on the card's top edge, out of the objective's way, shown once the mission is done.
        var done = Child("Done", card, At(1f, 1f), At(-TabWidth * 0.5f - 40f, 0f), At(TabWidth, TabHeight));
        var tab = done.AddComponent<Image>();
        // The tab, its caption and the flash start fully transparent. The animation drives only
        // their alpha, so their colours have to be set here.
        tab.Color = Gold.WithAlpha(0f);
        tab.PointerTarget = false;
        var tabCaption = Stretched("Caption", done);
        Text(tabCaption, DoneCaption, HudContent.CaptionSize * 1.15f, CardFace).Alpha = 0f;
        var flash = Stretched("Flash", card).AddComponent<Image>();
        flash.Color = Gold.WithAlpha(0f);
        // The flash covers the whole card, skip button included, and would otherwise catch presses
        // meant for the button.
        flash.PointerTarget = false;

        // The animator comes before the card so that, when the card is enabled, it is live to take the trigger.
        card.AddComponent<Animator>().Controller = CardAnimation();
        // Real time keeps the animation running at its own pace when game time is slowed or
        // stopped.
        card.GetComponent<Animator>()!.UseRealTime = true;
        var template = card.AddComponent<UIMissionTemplate>();
        template.objective = objectiveLabel;
        template.reward = rewardLabel;
        template.image = icon;
        template.ProgressBar = slider;
        template.skipButton = skipButton;
        // Hooked up here and not where the button is made, because the handler belongs to the
        // component added just above.
        skipButton.OnClick.AddListener(template.SkipMission);
        return card;
    }

    /// <summary>
    /// Two states: Idle holds the resting look, and the trigger leads to New Mission. No transition
    /// leads back, so the finished look stays until something outside this controller resets it.
    /// The paths are child names from CardTemplate, with "" for the card itself; renaming a child
    /// there breaks its track here.
    /// </summary>
    private static AnimatorController CardAnimation()
    {
        var controller = new AnimatorController().AddTrigger(UIMissionTemplate.NewMissionTrigger);
        var layer = controller.BaseLayer;
        // Zero-length tracks that pin the flash, the tab and its caption at alpha 0 while the card
        // waits.
        var idle = new AnimationClip("Idle")
            .Linear("Flash", AnimatedProperty.ColorA, 0f, 0f, 0f, 0f)
            .Linear("Done", AnimatedProperty.ColorA, 0f, 0f, 0f, 0f)
            .Linear("Done/Caption", AnimatedProperty.ColorA, 0f, 0f, 0f, 0f);
        // Nothing moves before 0.8 s. The flash peaks at 0.9 and is gone at 1.5; the card is
        // largest at 0.95 and back to size at 1.25. The tab and its caption reach full alpha at
        // 0.95 and have no later key, so they remain.
        var replaced = new AnimationClip("New Mission")
            .Add("Flash", AnimatedProperty.ColorA, Curve((0f, 0f), (FlashAt, 0f), (FlashAt + 0.1f, FlashPeak), (FlashEnd, 0f)))
            .Add("Done", AnimatedProperty.ColorA, Curve((0f, 0f), (FlashAt, 0f), (FlashAt + 0.15f, 1f)))
            .Add("Done/Caption", AnimatedProperty.ColorA, Curve((0f, 0f), (FlashAt, 0f), (FlashAt + 0.15f, 1f)))
            .Add("", AnimatedProperty.ScaleX, Curve((0f, 1f), (FlashAt, 1f), (FlashAt + 0.15f, Swell), (FlashAt + 0.45f, 1f)))
            .Add("", AnimatedProperty.ScaleY, Curve((0f, 1f), (FlashAt, 1f), (FlashAt + 0.15f, Swell), (FlashAt + 0.45f, 1f)));
        // The bar, full by then, turns gold.
        var colours = new[] { AnimatedProperty.ColorR, AnimatedProperty.ColorG, AnimatedProperty.ColorB };
        // Both arrays follow the channel order of the one above, since the loop reads all three
        // with one index. Alpha is not among them, so the fill keeps its own.
        var cyan = new[] { Cyan.R, Cyan.G, Cyan.B };
        var gold = new[] { Gold.R, Gold.G, Gold.B };
        for (var i = 0; i < colours.Length; i++)
        {
            idle.Linear("Progress Bar/Fill", colours[i], 0f, cyan[i], 0f, cyan[i]);
            // The fill stays cyan until the flash begins and is fully gold at 1.0 s, with no key
            // to turn it back.
            replaced.Add("Progress Bar/Fill", colours[i], Curve((0f, cyan[i]), (FlashAt, cyan[i]), (FlashAt + 0.2f, gold[i])));
        }
        var idleState = layer.AddState("Idle", idle);
        var replacedState = layer.AddState("New Mission", replaced);
        layer.DefaultState = idleState;
        idleState.AddTransition(replacedState).OnTrigger(UIMissionTemplate.NewMissionTrigger);
        return controller;
    }

    private static Engine.Mathematics.EasingCurve Curve(params (float Time, float Value)[] keys) =>
        new(keys.Select(k => new Engine.Mathematics.Keyframe(k.Time, k.Value)).ToArray());

    // ---- Icons ----

    private static void AddIcons(Scene scene)
    {
        // Icons are registered under IconPath plus a plain name, so a lookup has to use the same
        // spelling, spaces and capitals included.
        var resources = scene.World.Resources;
        // An arrowhead drawn twice, as a faint filling and a full outline, above three dashes that
        // fade downwards like a trail. The small dots stand around it. Here y grows upwards.
        resources.Add(UIMissionTemplate.IconPath + "distance", Icon("distance", DistanceColor,
            SpriteShape.Polygon(true, IconStroke, P(0.5f, 0.95f), P(0.72f, 0.5f), P(0.5f, 0.6f), P(0.28f, 0.5f)).WithAlpha(0.3f),
            SpriteShape.Polygon(false, IconStroke, P(0.5f, 0.95f), P(0.72f, 0.5f), P(0.5f, 0.6f), P(0.28f, 0.5f)),
            SpriteShape.Polyline(IconStroke, P(0.5f, 0.45f), P(0.5f, 0.32f)).WithAlpha(0.8f),
            SpriteShape.Polyline(IconStroke, P(0.5f, 0.24f), P(0.5f, 0.14f)).WithAlpha(0.55f),
            SpriteShape.Polyline(IconStroke, P(0.5f, 0.07f), P(0.5f, 0.02f)).WithAlpha(0.3f),
            SpriteShape.Circle(P(0.15f, 0.8f), 0.03f, true), SpriteShape.Circle(P(0.85f, 0.3f), 0.03f, true),
            SpriteShape.Circle(P(0.82f, 0.88f), 0.02f, true), SpriteShape.Circle(P(0.2f, 0.25f), 0.02f, true)));
        // A shot from just below the target, and one from the far end of the screen.
        resources.Add(UIMissionTemplate.IconPath + "Close Call", Icon("Close Call", CloseCallColor,
            Reticle(P(0.5f, 0.62f), 0.3f)
                .Append(SpriteShape.Polyline(IconStroke * 1.4f, P(0.5f, 0.12f), P(0.5f, 0.3f)))
                .Append(SpriteShape.Polyline(IconStroke, P(0.3f, 0.08f), P(0.5f, 0.3f), P(0.7f, 0.08f)).WithAlpha(0.6f))
                .ToArray()));
        // The smaller reticle and the broken line, fading towards the target, set this apart from
        // the close call with its larger reticle and short solid stroke.
        resources.Add(UIMissionTemplate.IconPath + "Long Shot", Icon("Long Shot", LongShotColor,
            Reticle(P(0.5f, 0.7f), 0.22f)
                .Append(SpriteShape.Polyline(IconStroke, P(0.5f, 0.02f), P(0.5f, 0.13f)))
                .Append(SpriteShape.Polyline(IconStroke, P(0.5f, 0.2f), P(0.5f, 0.3f)).WithAlpha(0.7f))
                .Append(SpriteShape.Polyline(IconStroke, P(0.5f, 0.37f), P(0.5f, 0.43f)).WithAlpha(0.45f))
                .ToArray()));
        // FallbackIcon is the whole key here, with no IconPath put in front as there is for the
        // other icons.
        resources.Add(UIMissionTemplate.FallbackIcon, Icon("Question_mark", QuestionColor,
            SpriteShape.Circle(P(0.5f, 0.5f), 0.47f, false, IconStroke * 0.6f).WithAlpha(0.45f),
            SpriteShape.Polyline(IconStroke * 1.3f, P(0.3f, 0.66f), P(0.36f, 0.77f), P(0.5f, 0.82f), P(0.64f, 0.77f), P(0.69f, 0.65f),
                P(0.63f, 0.55f), P(0.5f, 0.47f), P(0.5f, 0.35f)),
            SpriteShape.Circle(P(0.5f, 0.2f), 0.06f, true)));

        foreach (var name in PickupContent.Names)
        {
            // A pickup whose buff sprite isn't loaded gets no icon here, and the loop goes on to
            // the next.
            if (resources.Load<Sprite>(BuffRadialSlider.IconPath + name) is not { } look)
            {
                continue;
            }
            // The ring frames the pickup's look. At a share of 0.62, the corners of a square look
            // lie 0.31 × √2 ≈ 0.44 from the centre, within the ring's radius of 0.47.
            var shapes = new List<SpriteShape> { SpriteShape.Circle(P(0.5f, 0.5f), 0.47f, false, IconStroke * 0.6f) };
            shapes.AddRange(Fitted(look, 0.62f));
            resources.Add(UIMissionTemplate.IconPath + name, Icon(name, PickupContent.BuffColors[name], shapes.ToArray()));
        }
        // The enemies as they fly, in their own colours, for a destroy mission whose enemy the roster no longer has
        // handy; the cards show the roster's own look when it does.
        if (scene.FindRoot("Spawn Controller")?.GetComponent<SpawnController>() is { } director)
        {
            // Enemies without a sprite renderer, or with no sprite set, are passed over. The rest
            // are keyed by object name and fill 0.9 of the square, as no ring surrounds them.
            foreach (var enemy in director.Enemies)
            {
                if (enemy.GetComponent<SpriteRenderer>() is { Sprite: { } look } renderer)
                {
                    resources.Add(UIMissionTemplate.IconPath + enemy.Name, Icon(enemy.Name, renderer.Color, Fitted(look, 0.9f)));
                }
            }
        }
    }

    /// <summary>
    /// A ring, a centre dot and three bars: left, right and top. The bottom is left open because
    /// both callers draw the shot's line there. Lengths scale with the radius: at 0.3 the side bars
    /// run from 0.18 to 0.435 away from the centre.
    /// </summary>
    private static IEnumerable<SpriteShape> Reticle(Vector2 centre, float radius) => new[]
    {
        SpriteShape.Circle(centre, radius, false, IconStroke),
        SpriteShape.Circle(centre, radius * 0.25f, true),
        SpriteShape.Polyline(IconStroke, centre + new Vector2(-radius * 1.45f, 0f), centre + new Vector2(-radius * 0.6f, 0f)),
        SpriteShape.Polyline(IconStroke, centre + new Vector2(radius * 0.6f, 0f), centre + new Vector2(radius * 1.45f, 0f)),
        SpriteShape.Polyline(IconStroke, centre + new Vector2(0f, radius * 0.6f), centre + new Vector2(0f, radius * 1.45f)),
    };

    private static Sprite Icon(string name, Color color, params SpriteShape[] shapes)
    {
        // The colour comes from the tint, so the shapes need to carry only their form and alpha.
        var sprite = new Sprite(UIMissionTemplate.IconPath + name, new Vector2(IconSpriteSize)) { Glow = IconGlow, Tint = color };
        sprite.Shapes.AddRange(shapes);
        return sprite;
    }

    /// <summary>A sprite's shapes scaled into the middle <paramref name="share"/> of a unit square, its proportions kept.</summary>
    private static SpriteShape[] Fitted(Sprite look, float share)
    {
        // Dividing by the longer side keeps the proportions. A 2 × 1 look with a share of 0.9 gets
        // a scale of (0.9, 0.45), and its corner (1, 1) maps to (0.95, 0.725). At least one side
        // must be above zero.
        var longest = MathF.Max(look.Size.X, look.Size.Y);
        var scale = new Vector2(look.Size.X, look.Size.Y) / longest * share;
        // Radii are single numbers, so they take the shorter side's scale and circles stay round:
        // in the same 2 × 1 look a radius of 0.5 becomes 0.225.
        var smaller = MathF.Min(look.Size.X, look.Size.Y) / longest * share;
        Vector2 Map(Vector2 p) => new Vector2(0.5f) + (p - new Vector2(0.5f)) * scale;
        var shapes = new SpriteShape[look.Shapes.Count];
        for (var i = 0; i < shapes.Length; i++)
        {
            // The source shape is only read and a new one is filled from it, which leaves the
            // pickup's or enemy's own sprite unchanged. A stroke of 0.03 comes out as 0.07 × 0.5 =
            // 0.035, and one of 0.06 or wider as 0.07.
            var s = look.Shapes[i];
            var points = new Vector2[s.Points.Length];
            for (var j = 0; j < points.Length; j++)
            {
                points[j] = Map(s.Points[j]);
            }
            // The icon is one unit across whatever the enemy's size, so strokes take the icon's weight.
            shapes[i] = new SpriteShape
            {
                Kind = s.Kind,
                Points = points,
                Centre = Map(s.Centre),
                Radius = s.Radius * smaller,
                Filled = s.Filled,
                StrokeWidth = IconStroke * MathF.Min(1f, s.StrokeWidth / 0.06f),
                Alpha = s.Alpha,
            };
        }
        return shapes;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    // ---- Building free-standing card and view hierarchies ----

    private static SceneObject Child(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name);
        // The parent is set before placing, with the local placement kept, so anchor and position
        // are read relative to that parent.
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return Place(obj, anchor, position, size);
    }

    private static SceneObject Stretched(string name, SceneObject parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        RectTransform.Of(obj).Stretch();
        return obj;
    }

    /// <summary>Stretches a card element across the room between the icon and the reward, at height <paramref name="anchorY"/>.</summary>
    private static void Span(SceneObject obj, float anchorY, float y)
    {
        var rect = RectTransform.Of(obj);
        // Read before SizeDelta is overwritten below. Both anchors share one y, so this value is
        // the real height and not an offset from the parent's.
        var height = rect.SizeDelta.Y;
        rect.AnchorMin = At(0f, anchorY);
        rect.AnchorMax = At(1f, anchorY);
        // The anchors span the card's full width, so the negative width takes off both insets: 980
        // − 395 = 585.
        rect.SizeDelta = At(-(TextLeft + TextRight), height);
        // Unequal insets shift the centre by (205 − 190) / 2 = 7.5 units to the right, which puts
        // the edges at 205 and 790 on a 980-unit card.
        rect.AnchoredPosition = At((TextLeft - TextRight) * 0.5f, y);
    }
}
