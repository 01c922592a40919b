/*
 * Checks that the comfort settings scale the camera shake and the pickup flash, and that the
 * settings screen stores them. Reduced motion overrides both strengths without changing them. The
 * scaling tests set the values directly on the ComfortSettings component, then read the resulting
 * tilt or image alpha. The last test works the screen by taps instead and opens a second game on
 * the same folder to see the values come back.
 */
using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using Tavrin.Testing;

namespace Tavrin.Game.Tests;

public class ComfortSettingsTests
{
    private const string Screen = "Canvas/SafeArea/Settings";

    /// <summary>The tilt, frame by frame, that one kill a unit from the idle ship gives a stand-in camera.</summary>
    private static List<float> KillTilts(float shake, bool reduced)
    {
        // Each call plays a new game through the same steps, so two lists can be compared frame by
        // frame. That needs the shake to take the same course in both games.
        using var game = new GameHarness();
        game.Frames(1);
        var comfort = game.Find<ComfortSettings>();
        // Set before the shake starts, so that it runs under these settings from its first frame.
        comfort.SetShakeStrength(shake);
        comfort.SetReducedMotion(reduced);
        var rig = game.Scene.CreateObject("Rig");
        var camera = rig.AddComponent<Camera>();
        rig.AddComponent<CameraShake>().StartShake("Drone(Clone)", new Vector3(0f, 0f, 0f));
        var tilts = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            game.Frames(1);
            var e = Rotations.ToEulerDegrees(camera.ShakeRotation);
            // The sizes of the three angles are added so that opposite tilts can't cancel. A shake
            // at half strength halves each of them, and so the sum.
            tilts.Add(MathF.Abs(Wrap(e.X)) + MathF.Abs(Wrap(e.Y)) + MathF.Abs(Wrap(e.Z)));
        }
        return tilts;
    }

    private static float Wrap(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0.25f, false, 0.25f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    public void TheShakeSettingScalesEveryKillsShakeAndReducedMotionStopsIt(float shake, bool reduced, float share)
    {
        var full = KillTilts(1f, false);
        var scaled = KillTilts(shake, reduced);
        // Shows that the full shake really moves the camera; otherwise two lists of zeros would
        // pass for any share.
        Assert.True(full.Max() > 0.2f);
        for (var i = 0; i < full.Count; i++)
        {
            Assert.Equal(full[i] * share, scaled[i], 2);
        }
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(0f, false, 0f)]
    [InlineData(1f, true, 0f)]
    public void TheFlashSettingScalesThePickupFlashAndReducedMotionStopsIt(float strength, bool reduced, float share)
    {
        using var game = new GameHarness();
        game.Frames(1);
        var comfort = game.Find<ComfortSettings>();
        comfort.SetFlashStrength(strength);
        comfort.SetReducedMotion(reduced);
        var flash = game.Scene.FindFirst<FlashInGame>()!;
        flash.Flash("Shield", 5);
        // Read straight after the call, with no frame run between, so the flash has had no time to
        // fade.
        var alpha = flash.GetComponent<Image>()!.Color.A;
        Assert.Equal(FlashInGame.FlashAlpha * 0.75f * share, alpha, 4);
    }

    [Fact]
    public void TheSettingsScreenStoresTheComfortSettingsAndAFreshStartKeepsThem()
    {
        // Both games use this one folder. The first is disposed before the second is opened, so
        // the second starts from what the first left on disk.
        var folder = GameHarness.NewFolder();
        try
        {
            using (var game = new GameHarness(folder: folder))
            {
                game.Frames(2);
                game.Click("Canvas/SafeArea/Start Menu/Settings Button");
                game.Frames(30);
                Assert.Equal("100%", game.Scene.FindPath(Screen + "/Screen shake Level")!.GetComponent<Label>()!.Text);
                Assert.Equal(ReducedMotionButton.OffCaption, Caption(game));
                var track = RectTransform.Of(game.Scene.FindPath(Screen + "/" + SettingsContent.ShakeSliderName + "/Track")!).GetScreenRect();
                // Past the left end: no shake at all.
                game.Tap(new Vector2(track.X - 10f, track.Center.Y));
                Assert.Equal(0f, ComfortSettings.ShakeStrength);
                // The fallback is 1, so a value that was never stored would fail here instead of
                // passing for 0.
                Assert.Equal(0f, game.World.Preferences.GetFloat(ComfortSettings.ShakeKey, 1f));
                var flashTrack = RectTransform.Of(game.Scene.FindPath(Screen + "/" + SettingsContent.FlashSliderName + "/Track")!).GetScreenRect();
                game.Tap(new Vector2(flashTrack.X + flashTrack.Width * 0.4f, flashTrack.Center.Y));
                // The tap lands 40% along the track. One decimal is enough, since the tap and the
                // slider need not agree to the pixel.
                Assert.Equal(0.4f, ComfortSettings.FlashStrength, 1);
                game.Click(Screen + "/" + SettingsContent.ReducedMotionName);
                Assert.True(ComfortSettings.ReducedMotion);
                Assert.Equal(ReducedMotionButton.OnCaption, Caption(game));
                // The stored flash strength is still about 0.4; it is reduced motion that brings
                // the scale in use down to 0.
                Assert.Equal(0f, ComfortSettings.FlashScale);
            }
            using (var game = new GameHarness(folder: folder))
            {
                game.Frames(2);
                Assert.Equal(0f, ComfortSettings.ShakeStrength);
                Assert.Equal(0.4f, ComfortSettings.FlashStrength, 1);
                Assert.True(ComfortSettings.ReducedMotion);
                game.Click("Canvas/SafeArea/Start Menu/Settings Button");
                game.Frames(30);
                Assert.Equal("0%", game.Scene.FindPath(Screen + "/Screen shake Level")!.GetComponent<Label>()!.Text);
                Assert.Equal(ReducedMotionButton.OnCaption, Caption(game));
                game.Click(Screen + "/" + SettingsContent.ReducedMotionName);
                Assert.False(ComfortSettings.ReducedMotion);
                // The fallback is 1 here, so only a stored 0 passes: switching off must write the
                // value, not just drop it from memory.
                Assert.Equal(0, game.World.Preferences.GetInt(ComfortSettings.ReducedMotionKey, 1));
            }
        }
        finally
        {
            TestFolder.Delete(folder);
        }
    }

    private static string Caption(GameHarness game) =>
        game.Scene.FindPath(Screen + "/" + SettingsContent.ReducedMotionName + "/Caption")!.GetComponent<Label>()!.Text;
}
