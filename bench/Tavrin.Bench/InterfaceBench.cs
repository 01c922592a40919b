using System.Numerics;
using Tavrin.Engine;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Bench;

/// <summary>
/// The interface in a busy run: the HUD's counters, a message feed of animated lines in a stacked, size-fitted
/// container, buff dials, a pause button, a leaderboard-sized scrolling list, and health bars on world-space canvases
/// over moving enemies. One frame is the interface system's after-update pass (layout, scroll clamps, pointer,
/// tints), the animators' advance and a draw walk with a visitor that only counts; the update pass alone is what
/// a headless frame pays. Each line gives the layout rebuilds, placement passes and labels' text measurements a frame
/// took, from the interface system's own counters.
/// </summary>
internal static class InterfaceBench
{
    public static void Run(Func<World> newWorld, Func<Action, (double Micros, long Bytes)> measure)
    {
        using var world = newWorld();
        var scene = world.Scene!;
        var canvas = scene.CreateObject("HUD").AddComponent<Canvas>();
        for (var i = 0; i < 4; i++)
        {
            Box(scene, canvas, "Counter " + i, new Vector2(200, 60)).SceneObject.AddComponent<Label>().Text = (i * 137).ToString();
        }
        var feed = Box(scene, canvas, "Messages", new Vector2(900, 400));
        feed.Pivot = new Vector2(0.5f, 1f);
        feed.SceneObject.AddComponent<VerticalLayoutGroup>().Spacing = 8f;
        feed.SceneObject.AddComponent<ContentSizeFitter>();
        var rise = new AnimationClip("Rise", loop: true)
            .Linear("", AnimatedProperty.PositionY, 0f, 0f, 2f, 40f)
            .Linear("", AnimatedProperty.ColorA, 0f, 1f, 2f, 0f);
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Rise", rise);
        var animators = new List<Animator>();
        for (var i = 0; i < 6; i++)
        {
            var line = Box(scene, feed, "Message " + i, new Vector2(900, 50));
            line.SceneObject.AddComponent<Label>().Text = "Close call! (12m)";
            var animator = line.SceneObject.AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
        }
        for (var i = 0; i < 6; i++)
        {
            var dial = Box(scene, canvas, "Dial " + i, new Vector2(100, 100));
            var ring = dial.SceneObject.AddComponent<Image>();
            ring.Fill = ImageFill.Radial;
            ring.FillAmount = 0.6f;
            Box(scene, dial, "Icon", new Vector2(60, 60)).SceneObject.AddComponent<Image>();
        }
        var pause = Box(scene, canvas, "Pause", new Vector2(120, 120));
        pause.SceneObject.AddComponent<Image>();
        pause.SceneObject.AddComponent<Button>();
        var view = Box(scene, canvas, "Leaderboard", new Vector2(900, 1200));
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = RectTransform.Of(scene.CreateObject("Content", view.Transform));
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>();
        content.SceneObject.AddComponent<ContentSizeFitter>();
        scroll.Content = content;
        for (var i = 0; i < 30; i++)
        {
            var row = Box(scene, content, "Row " + i, new Vector2(900, 90));
            row.SceneObject.AddComponent<Image>();
            for (var j = 0; j < 3; j++)
            {
                Box(scene, row, "Cell " + j, new Vector2(250, 80), new Vector2(-300 + 300 * j, 0)).SceneObject.AddComponent<Label>().Text = "Player " + i;
            }
        }
        var enemies = new List<SceneObject>();
        for (var i = 0; i < 30; i++)
        {
            var enemy = scene.CreateObject("Enemy " + i);
            enemies.Add(enemy);
            var bar = scene.CreateObject("Health Bar", enemy.Transform);
            var barCanvas = bar.AddComponent<Canvas>();
            barCanvas.RenderMode = CanvasRenderMode.WorldSpace;
            barCanvas.RectTransform.SizeDelta = new Vector2(100, 12);
            bar.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
            var fill = RectTransform.Of(scene.CreateObject("Fill", bar.Transform));
            fill.AnchorMin = Vector2.Zero;
            fill.AnchorMax = Vector2.One;
            fill.SizeDelta = Vector2.Zero;
            fill.SceneObject.AddComponent<Image>();
            var slider = bar.AddComponent<Slider>();
            slider.FillRect = fill;
            slider.MaxValue = 3f;
            slider.Value = 2f;
        }
        var system = (IWorldSystem)UISystem.Of(world);
        var ui = UISystem.Of(world);
        var counter = new CountingVisitor();
        var frame = 0;
        var animate = true;
        void Frame()
        {
            frame++;
            for (var i = 0; i < enemies.Count; i++)
            {
                enemies[i].Transform.LocalPosition = new Vector3(MathF.Sin(frame * 0.01f + i), 5f - (frame + i * 10) % 600 / 60f, 0f);
            }
            if (animate)
            {
                for (var i = 0; i < animators.Count; i++)
                {
                    animators[i].Advance(1f / 60f);
                }
            }
            system.AfterUpdates();
            ui.Walk(counter);
        }
        (double Micros, long Bytes, double Passes, double Placements, double Measures) Timed()
        {
            var (frames, passes, placements, measures) = (frame, ui.LayoutPasses, ui.PlacementPasses, ui.TextMeasurements);
            var (micros, bytes) = measure(Frame);
            double Each(long n) => n / (double)Math.Max(1, frame - frames);
            return (micros, bytes, Each(ui.LayoutPasses - passes), Each(ui.PlacementPasses - placements), Each(ui.TextMeasurements - measures));
        }
        // In a run the leaderboard's panel is closed; in the menu it is open over the same HUD. "still" is the run's
        // HUD with the message feed's lines at rest: nothing on the interface changes but the health bars' places.
        view.SceneObject.SetActive(false);
        Report("run", Timed(), measure(() => system.AfterUpdates()), counter.Count(world));
        animate = false;
        Report("still", Timed(), measure(() => system.AfterUpdates()), counter.Count(world));
        animate = true;
        view.SceneObject.SetActive(true);
        Report("menu", Timed(), measure(() => system.AfterUpdates()), counter.Count(world));
    }

    private static void Report(string label, (double Micros, long Bytes, double Passes, double Placements, double Measures) frame,
        (double Micros, long Bytes) update, long graphics) =>
        Console.WriteLine(
            $"interface {label,-5} {graphics,4} graphics  frame {frame.Micros,6:0.0} us  update pass {update.Micros,6:0.0} us  " +
            $"{Math.Max(frame.Bytes, update.Bytes)} B/frame; a frame: {frame.Passes:0.00} layout rebuilds, {frame.Placements:0.00} placement passes, " +
            $"text measured {frame.Measures:0.00} times");

    /// <summary>
    /// Only the parent's Transform is used, so any component on the parent object will do. Anchors
    /// and pivot are left for the caller to change.
    /// </summary>
    private static RectTransform Box(Scene scene, Component parent, string name, Vector2 size, Vector2 position = default)
    {
        var rect = RectTransform.Of(scene.CreateObject(name, parent.Transform));
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private sealed class CountingVisitor : IUIDrawVisitor
    {
        /// <summary>
        /// Grows through all the measured walks, which is why Count zeroes it before its own.
        /// </summary>
        private long items;

        public void Visit(in UIDrawItem item) => items++;

        /// <summary>The graphics one walk hands over.</summary>
        public long Count(World world)
        {
            items = 0;
            UISystem.Of(world).Walk(this);
            return items;
        }
    }
}
