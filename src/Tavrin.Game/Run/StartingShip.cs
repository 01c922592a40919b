using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Run;

/// <summary>
/// The start flow, on the idling ship: a tap near the ship in the start menu begins a run and hands the ship to
/// steering. The idle ship is hidden while another menu than the start menu or the in-game panel is current.
/// </summary>
public sealed class StartingShip : Component
{
    /// <summary>How close to the ship, in world units, a tap must land to begin a run.</summary>
    public const float TapRadius = 2.5f;

    public PanelManager? panelManager;

    private SpriteRenderer? spriteRenderer;
    private bool launchAsked;

    protected override void OnFirstFrame()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
    }

    protected override void OnFrame()
    {
        // A retry reloaded the scene: the run begins on the fresh scene's first frame, with no tap. The launch
        // control asked in the interface's turn of the last frame: every run begins here, at one point of a frame.
        var begin = PanelManager.TakeBeginRunOnLoad() | launchAsked;
        launchAsked = false;
        if (World.GetService<ReplayedRunStart>() is { } replayed)
        {
            if (replayed.Due)
            {
                UISystem.Of(World).TakesInput = true;
                // The menus idled, so whatever screen the replay opened on (the board a run was watched from) still
                // shows: the run begins over it, as it began once the player had gone back to the start menu.
                if (!GameController.GameRunning)
                {
                    Launch();
                }
            }
        }
        else if (begin)
        {
            StartGame();
        }
        // A press on one of the menu's buttons belongs to the button, even inside the tap radius.
        else if (Input.WentDown && Camera.Main(World) is { } camera && !UISystem.Of(World).IsPointerOverControl(Input.Position))
        {
            var ship = Transform.Position;
            // The tap is taken at the ship's depth, so the distance is measured in the ship's plane.
            var depth = camera.WorldToCameraLocal(ship).Z;
            var point = camera.ScreenToWorldPoint(new Vector3(Input.Position, depth));
            if (Vector2.Distance(new Vector2(point.X, point.Y), new Vector2(ship.X, ship.Y)) < TapRadius)
            {
                StartGame();
            }
        }
        if (spriteRenderer is not null)
        {
            var current = panelManager?.CurrentPanel?.Name;
            spriteRenderer.Enabled = current is MenusContent.StartMenuName or MenusContent.GameMenuName;
        }
    }

    /// <summary>The launch control was pressed: the run begins in this component's next frame.</summary>
    public void AskLaunch() => launchAsked = true;

    public void StartGame()
    {
        if (GameController.GameRunning || panelManager?.CurrentPanel?.Name != MenusContent.StartMenuName)
        {
            return;
        }
        Launch();
    }

    private void Launch()
    {
        CurrentScene.FindFirst<GameController>()!.BeginGame();
        if (GetComponent<ShipMove>() is { } move)
        {
            move.Enabled = true;
        }
        Enabled = false;
    }
}
