using System.Numerics;
using Tavrin.Engine.Grid;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Game.Content;

/// <summary>
/// The backdrop and the camera's kick: the neon grid behind everything, scrolling slowly down as if the ship
/// flew up through it, and the shake on the main camera that every kill sets off. The grid's pushes sit on the
/// enemies' death bursts and the ship's explosion, with their owners' templates.
/// </summary>
public static class EffectsContent
{
    public const string GridName = "Background Grid";

    // ---- Grid: wide enough for the camera's sideways follow (view edge at ±6.1) and a tilted view ----
    private static readonly Vector2 GridSize = new(13.5f, 11.5f);
    private const float GridCell = 0.25f;
    private const int GridMajorEvery = 4;
    private static readonly Color GridColor = new(0.1f, 0.5f, 1f, 0.16f);
    // A burst lights its patch of grid in its colour, about three times as bright as the plain lines.
    private const float GridTintOpacity = 0.4f;
    private const int GridSortingOrder = -100;
    private static readonly Vector2 GridScrollSpeed = new(0f, -0.35f);

    // ---- Camera shake on a kill: up to 2.5 degrees beside the ship, a brief shiver for kills across the view ----
    private const float ShakeSeconds = 0.8f;
    private const float ShakeSpeed = 20f;
    private const float ShakeDegrees = 5f;

    public static void Build(Scene scene)
    {
        var grid = scene.CreateObject(GridName);
        var lattice = grid.AddComponent<BackgroundGrid>();
        lattice.Size = GridSize;
        lattice.CellSize = GridCell;
        lattice.MajorLineEvery = GridMajorEvery;
        lattice.LineColor = GridColor;
        lattice.TintOpacity = GridTintOpacity;
        lattice.SortingOrder = GridSortingOrder;
        // Only the flight direction scrolls; sideways the camera's own follow shows the motion.
        lattice.ScrollX = false;
        grid.AddComponent<VectorGridScroll>().m_ScrollSpeed = GridScrollSpeed;

        var camera = scene.FindFirst<Camera>()!.SceneObject;
        var shake = camera.AddComponent<CameraShake>();
        shake.duration = ShakeSeconds;
        shake.speed = ShakeSpeed;
        shake.magnitude = ShakeDegrees;
    }
}
