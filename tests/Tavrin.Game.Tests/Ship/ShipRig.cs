using System.Numerics;
using Tavrin.Engine.Physics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Tests;

/// <summary>The game's own ship in the real scene, with the moves the ship tests share.</summary>
internal sealed class ShipRig
{
    // The game view is 540 x 960 pixels over a view 10 world units high.
    public const float PixelsPerUnit = 96f;
    public const float ExtentX = 2.8125f + 0.5f;
    public const float ExtentY = 5f;

    public ShipRig(GameHarness game)
    {
        Game = game;
        Ship = game.Scene.FindRoot(ShipContent.ShipName)!;
        Camera = Camera.Main(game.World)!;
    }

    public GameHarness Game { get; }

    public SceneObject Ship { get; }

    public Camera Camera { get; }

    public Vector3 Position => Ship.Transform.Position;

    public float CameraX => Camera.Transform.Position.X;

    public ShipMove Move => Ship.GetComponent<ShipMove>()!;

    public ShipTakeDamage Damage => Ship.GetComponent<ShipTakeDamage>()!;

    public ShipBuffs Buffs => Ship.GetComponent<ShipBuffs>()!;

    /// <summary>
    /// Begins a run and hands the ship to steering, as the start flow does, then lets a frame pass. The sky stays
    /// empty: the spawn director is switched off so no enemy wanders into the ship's tests.
    /// </summary>
    public void BeginRun()
    {
        Game.Frames(1);
        Game.Scene.FindRoot("Spawn Controller")?.SetActive(false);
        // The run begins as a tap on the idle ship begins it: steering on, the start flow off.
        Ship.GetComponent<StartingShip>()!.StartGame();
        Game.Frames(1);
    }

    public void Press(Vector2 pixels) => Game.Host.Input.Press(pixels);

    public void Drag(Vector2 pixels) => Game.Host.Input.Position = pixels;

    public void Release() => Game.Host.Input.Release();

    /// <summary>A free-standing object with a trigger and a body, tagged as given, that touches what it is moved onto.</summary>
    public SceneObject Intruder(string tag, Vector3 position, string name = "Intruder", float radius = 0.2f)
    {
        var intruder = Game.Scene.CreateObject(name);
        intruder.Tag = tag;
        intruder.Transform.Position = position;
        intruder.AddComponent<CircleCollider>().Radius = radius;
        intruder.AddComponent<RigidBody>();
        return intruder;
    }

    /// <summary>The texts in the HUD's message feed, oldest first.</summary>
    public static List<string> Feed() =>
        UIControl.instance!.messages.Transform.Children
            .Where(c => c.SceneObject.Exists)
            .Select(c => c.SceneObject.GetComponent<Label>()!.Text).ToList();

    /// <summary>A new life for the destroyed ship.</summary>
    /// <summary>Continues through the offer, which stops its countdown and gives the ship its life.</summary>
    public void GiveLife() => Game.Scene.FindFirst<PanelManager>()!.ContinueMenu!.GetComponent<ContinuePanel>()!.GiveLife();

    /// <summary>Sends a harmful shot onto the ship and lets the physics step deliver it.</summary>
    public void HitWith(string tag)
    {
        Intruder(tag, Position);
        Game.Frames(2);
    }
}
