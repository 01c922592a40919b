using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tavrin.Engine;
using Tavrin.Game;

namespace Tavrin.Desktop;

/// <summary>
/// Measures drawing speed in one window at the view's size, with no frame cap: the game scene with a run in
/// progress (updates, world pass, glow, interface) against a bare raylib loop that draws as many textured quads
/// as the game drew (sprites, particles, trails, interface pictures and glyphs) from the same atlas straight to
/// the window. The two alternate in short blocks, so other load on the machine weighs on both alike. Prints both
/// frame rates, their ratio and the time from process start to the first drawn frame.
/// </summary>
public static class DrawBenchmark
{
    private const int WarmFrames = 120;
    private const int Blocks = 10;
    private const int BlockFrames = 60;

    public static int Run(WindowHost window, World world, GameRenderer renderer)
    {
        var layout = window.Layout;
        world.Screen.Width = layout.Width;
        world.Screen.Height = layout.Height;
        world.Draw = renderer.DrawWorld;
        Raylib.SetTargetFPS(0);
        world.Scene?.FindFirst<GameController>()?.BeginGame();
        TimeSpan? startup = null;
        for (var i = 0; i < WarmFrames; i++)
        {
            GameFrame(world, renderer, layout);
            startup ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
        }
        var bare = new BareLoop(renderer.Atlas.FirstPage, layout);
        var gameTime = new Stopwatch();
        var bareTime = new Stopwatch();
        long quads = 0;
        for (var block = 0; block < Blocks && !Raylib.WindowShouldClose(); block++)
        {
            var blockQuads = 0L;
            gameTime.Start();
            for (var i = 0; i < BlockFrames; i++)
            {
                blockQuads += GameFrame(world, renderer, layout);
            }
            gameTime.Stop();
            quads += blockQuads;
            var count = (int)(blockQuads / BlockFrames);
            bare.Frame(count);
            bareTime.Start();
            for (var i = 0; i < BlockFrames; i++)
            {
                bare.Frame(count);
            }
            bareTime.Stop();
        }
        var frames = Blocks * BlockFrames;
        var gameRate = frames / gameTime.Elapsed.TotalSeconds;
        var bareRate = frames / bareTime.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench: view {layout.Width}x{layout.Height}, glow {(renderer.GlowEnabled ? "on" : "off")}, {quads / frames} quads per frame ({renderer.WorldPass.SpritesDrawn} in the world)\n" +
            $"bench: game {gameRate:F1} fps, bare raylib loop {bareRate:F1} fps, ratio {gameRate / bareRate:F3}\n" +
            $"bench: first frame drawn {startup?.TotalMilliseconds ?? 0:F0} ms after start"));
        return 0;
    }

    private static int GameFrame(World world, GameRenderer renderer, ViewLayout layout)
    {
        QuadWriter.Written = 0;
        renderer.BeginFrame(layout);
        world.Frame(1.0 / 60.0);
        renderer.DrawInterface(world);
        renderer.EndFrame();
        return QuadWriter.Written;
    }

    /// <summary>The loop a raylib example would write: clear, draw textured quads, present.</summary>
    private sealed class BareLoop
    {
        private readonly Texture2D texture;
        private readonly ViewLayout layout;
        private readonly Vector2[] positions = new Vector2[4096];
        private int frame;

        public BareLoop(Texture2D texture, ViewLayout layout)
        {
            this.texture = texture;
            this.layout = layout;
            var random = new Random(1);
            for (var i = 0; i < positions.Length; i++)
            {
                positions[i] = new Vector2(layout.X + random.Next(layout.Width), layout.Y + random.Next(layout.Height));
            }
        }

        public void Frame(int count)
        {
            frame++;
            var source = new Rectangle(0, 0, 64, 64);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(GameRenderer.Background);
            for (var i = 0; i < count; i++)
            {
                var p = positions[i % positions.Length];
                Raylib.DrawTexturePro(texture, source, new Rectangle(p.X, p.Y, 40, 40), new Vector2(20, 20), frame + i, Color.White);
            }
            Raylib.EndDrawing();
        }
    }
}
