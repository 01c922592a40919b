using Tavrin.Engine.Scene;
using Tavrin.Engine.Storage;

namespace Tavrin.Game.Effects;

/// <summary>
/// The player's comfort settings, kept in the preferences and read by the effects every frame, so a change shows at
/// once: how strongly kills shake the camera, how strongly pickups flash the screen, and reduced motion, which
/// turns off the shake, the grid's ripples and the full-screen flashes altogether. Loaded when the scene is built.
/// </summary>
public sealed class ComfortSettings : Component
{
    public const string ShakeKey = "ShakeStrength";
    public const string FlashKey = "FlashStrength";
    public const string ReducedMotionKey = "ReducedMotion";

    // The current world's settings, loaded with its scene.
    private sealed class State
    {
        public float ShakeStrength = 1f;
        public float FlashStrength = 1f;
        public bool ReducedMotion;
    }

    /// <summary>The camera shake's strength, 0 to 1 (1 = as designed).</summary>
    public static float ShakeStrength
    {
        get => WorldState.Of<State>().ShakeStrength;
        private set => WorldState.Of<State>().ShakeStrength = value;
    }

    /// <summary>The pickup flash's strength, 0 to 1.</summary>
    public static float FlashStrength
    {
        get => WorldState.Of<State>().FlashStrength;
        private set => WorldState.Of<State>().FlashStrength = value;
    }

    public static bool ReducedMotion
    {
        get => WorldState.Of<State>().ReducedMotion;
        private set => WorldState.Of<State>().ReducedMotion = value;
    }

    /// <summary>The factor every camera shake is scaled by: none at all with reduced motion.</summary>
    public static float ShakeScale => ReducedMotion ? 0f : ShakeStrength;

    /// <summary>The factor full-screen flashes are scaled by: none at all with reduced motion.</summary>
    public static float FlashScale => ReducedMotion ? 0f : FlashStrength;

    /// <summary>Whether explosions push the background grid (they still tint it either way).</summary>
    public static bool GridRipples => !ReducedMotion;

    protected override void OnCreated() => Load(World.Preferences);

    /// <summary>Reads the three settings; missing or out-of-range values read as the defaults or are clamped.</summary>
    public static void Load(PreferenceStore preferences)
    {
        ShakeStrength = Clamp(preferences.GetFloat(ShakeKey, 1f));
        FlashStrength = Clamp(preferences.GetFloat(FlashKey, 1f));
        ReducedMotion = preferences.GetInt(ReducedMotionKey, 0) != 0;
    }

    /// <summary>Bound to the shake slider.</summary>
    public void SetShakeStrength(float value)
    {
        ShakeStrength = Clamp(value);
        World.Preferences.SetFloat(ShakeKey, ShakeStrength);
    }

    /// <summary>Bound to the flash slider.</summary>
    public void SetFlashStrength(float value)
    {
        FlashStrength = Clamp(value);
        World.Preferences.SetFloat(FlashKey, FlashStrength);
    }

    public void SetReducedMotion(bool on)
    {
        ReducedMotion = on;
        World.Preferences.SetInt(ReducedMotionKey, on ? 1 : 0);
    }

    // NaN (a hand-edited file) reads as the default.
    private static float Clamp(float value) => float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
}
