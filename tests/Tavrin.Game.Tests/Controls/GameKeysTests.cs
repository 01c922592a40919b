/*
 * Checks the controls that work during play: the mute key, steering by keys, finger and pad, the
 * pause when a pad is pulled out, and the laser on the right button. Input is set on the harness's
 * scripted host and takes effect as frames are run, so the number of frames between two readings
 * is part of what a test asserts. The steering tests go through ShipRig, which begins the run and
 * gives the positions of ship and camera.
 */
using System.Numerics;
using Tavrin.Engine.Input;
using Tavrin.Testing;

namespace Tavrin.Game.Tests.Controls;

public class GameKeysTests
{
    /// <summary>Whether the corner says the sound is off.</summary>
    private static bool SaysMuted(GameHarness game) =>
        game.Scene.FindPath("Canvas/SafeArea/Muted Notice") is { ActiveInHierarchy: true } notice
        && notice.GetComponent<Tavrin.Engine.UI.Label>()!.Text.StartsWith("SOUND OFF", StringComparison.Ordinal);

    [Fact]
    public void MMutesEverywhereButInATextFieldAndIsRemembered()
    {
        var folder = GameHarness.NewFolder();
        try
        {
            using (var game = new GameHarness(folder: folder))
            {
                game.Frames(2);
                Assert.False(SaysMuted(game));
                game.Key(InputKeys.M);
                Assert.True(game.World.Audio.Muted);
                Assert.True(SaysMuted(game));
                Assert.All(game.World.Audio.Sources, s => Assert.Equal(0f, s.EffectiveGain));

                FocusOrderTests.Open(game, "Leaderboard");
                // The first Enter starts editing the name, so the typed letter and the M key
                // belong to the field and the sound stays muted. The second Enter ends the
                // editing, and M switches the sound again.
                game.Key(InputKeys.Enter);
                game.Host.Input.Type("m");
                game.Key(InputKeys.M);
                Assert.True(game.World.Audio.Muted);
                game.Key(InputKeys.Enter);
                game.Key(InputKeys.M);
                Assert.False(game.World.Audio.Muted);
                Assert.False(SaysMuted(game));
                // Muted once more before quitting, so the second game can start silent only if the
                // choice was kept in the shared folder.
                game.Key(InputKeys.M);
                game.World.Quit();
            }
            using (var again = new GameHarness(folder: folder))
            {
                again.Frames(2);
                Assert.True(again.World.Audio.Muted);
                Assert.True(SaysMuted(again));
            }
        }
        finally
        {
            // Both games are disposed by now, as their using blocks lie inside the try, so the
            // folder is no longer in use by them.
            TestFolder.Delete(folder);
        }
    }

    [Fact]
    public void APadPulledOutPausesARunButNotAMenu()
    {
        using var game = new GameHarness();
        game.QuietSky();
        game.Host.Input.PadConnected = true;
        game.Frames(2);
        game.Host.Input.PadConnected = false;
        game.Frames(2);
        Assert.Equal("Start Menu", game.CurrentPanel);

        game.Host.Input.PadConnected = true;
        // A presses the focused Launch and starts a run, so the same unplugging now meets a game
        // in play.
        game.Pad(PadButtons.A);
        Assert.True(GameController.GameRunning);
        game.Host.Input.PadConnected = false;
        game.Frames(2);
        Assert.Equal("Pause Menu", game.CurrentPanel);
        Assert.Equal(0f, game.World.Clock.TimeScale);
    }

    [Fact]
    public void KeysSteerAtASteadySpeedWithASoftStartAndStop()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        // The distance covered in one frame at full speed: the play area is two extents wide, is
        // crossed in KeyCrossSeconds, and a second has 60 frames.
        var steady = 2f * ShipRig.ExtentX / ShipMove.KeyCrossSeconds / 60f;

        game.Host.Input.HoldKey(InputKeys.Right);
        game.Frames(1);
        var first = rig.Position.X;
        game.Frames(8);
        var before = rig.Position.X;
        game.Frames(1);
        // The step of the tenth held frame alone, when the soft start is nearly over; it must lie
        // between 85 and 100 percent of the steady step.
        var step = rig.Position.X - before;
        game.Host.Input.ReleaseKey(InputKeys.Right);
        game.Frames(1);
        var afterRelease = rig.Position.X;
        game.Frames(60);
        var rest = rig.Position.X;
        game.Frames(10);

        // The ship starts softly and closes on the steady speed...
        Assert.InRange(first, 0.01f, steady * 0.5f);
        Assert.InRange(step, steady * 0.85f, steady);
        // ...glides on a little after the key is let go, then stops where ten frames of steady speed lead.
        Assert.True(afterRelease - rig.Position.X < 0f && afterRelease > before + step);
        // The key was held for ten frames in all (1 + 8 + 1). What the soft start loses the glide
        // gives back, so the whole way equals ten steady steps to two decimals.
        Assert.Equal(10f * steady, rest, 2);
        // Compared without a tolerance: ten further frames must not move the ship at all, so the
        // glide has to end and not merely fade.
        Assert.Equal(rest, rig.Position.X);
        Assert.Equal(-1f, rig.Position.Y, 4);

        // Held long enough, the keys stop at the edge of the play area as a drag does.
        game.Host.Input.HoldKey(InputKeys.Right);
        game.Frames(60);
        Assert.Equal(ShipRig.ExtentX, rig.Position.X, 3);
    }

    [Fact]
    public void TheFingerAndTheKeysTakeTurns()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        rig.Press(new Vector2(270f, 300f));
        game.Frames(1);
        rig.Drag(new Vector2(270f - 96f, 300f));
        game.Frames(60);
        rig.Release();
        game.Frames(1);
        var dragged = rig.Position.X;
        Assert.True(dragged < -0.5f);

        game.Host.Input.HoldKey(InputKeys.W);
        game.Frames(20);
        game.Host.Input.ReleaseKey(InputKeys.W);
        game.Frames(30);
        // Up from where the finger left the ship, not back toward the drag's old aim.
        Assert.Equal(dragged, rig.Position.X, 3);
        Assert.True(rig.Position.Y > 2f);

        // The finger lands where it first did while the ship is now elsewhere, and the drag goes
        // the other way, so the keys must have handed control back.
        rig.Press(new Vector2(270f, 300f));
        game.Frames(1);
        rig.Drag(new Vector2(270f + 96f, 300f));
        game.Frames(60);
        Assert.True(rig.Position.X > dragged + 0.5f);
    }

    [Fact]
    public void KeysHeldToTheEdgeLeaveShipAndCameraWhereAFarDragLeavesThem()
    {
        (float Ship, float Camera) EndOf(bool keys)
        {
            using var game = new GameHarness();
            var rig = new ShipRig(game);
            rig.BeginRun();
            if (keys)
            {
                game.Host.Input.HoldKey(InputKeys.Right);
            }
            else
            {
                rig.Press(new Vector2(100f, 300f));
                game.Frames(1);
                rig.Drag(new Vector2(500f, 300f));
            }
            // Both ways run for the same 180 frames, long enough for the camera to catch up before
            // the two ends are compared.
            game.Frames(180);
            return (rig.Position.X, rig.CameraX);
        }

        var dragged = EndOf(keys: false);
        var steered = EndOf(keys: true);
        Assert.Equal(ShipRig.ExtentX, steered.Ship, 3);
        Assert.Equal(dragged.Ship, steered.Ship, 3);
        // Keeps the comparison below from passing with a camera that stayed at the centre in both
        // games.
        Assert.True(steered.Camera > 0.3f);
        Assert.Equal(dragged.Camera, steered.Camera, 2);
    }

    [Fact]
    public void APadPluggedInDuringARunSteersAtOnceAndTheRightButtonFiresTheLaser()
    {
        using var game = new GameHarness();
        var rig = new ShipRig(game);
        rig.BeginRun();
        game.Frames(30);
        var before = rig.Position;
        game.Host.Input.PadConnected = true;
        game.Host.Input.LeftStick = new Vector2(0f, -1f);
        game.Frames(1);
        Assert.True(rig.Position.Y < before.Y);
        // Inside the dead zone the stick rests.
        game.Host.Input.LeftStick = new Vector2(0.2f, 0f);
        // Sixty frames let the glide from the earlier push die out; after that the position must
        // be exactly the same ten frames later.
        game.Frames(60);
        var rest = rig.Position;
        game.Frames(10);
        Assert.Equal(rest, rig.Position);

        Upgrades.Amend("Laser", 1);
        game.Host.Input.ClickSecondary();
        game.Frames(1);
        Assert.NotNull(game.Ship.Transform.Find("Laser(Clone)"));
    }
}
