using System.Collections;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The settings screen's "Delete everything" button. The first press only asks; a second press while it asks
/// wipes the progress through <see cref="DeleteEverything"/>. The question lapses after a few real seconds or when
/// the screen closes, so a stray tap later never wipes anything. Wiping reloads the scene, so the notice that it
/// happened is carried over to the new scene's settings screen, which opens in its place (see
/// <see cref="FirstScreen"/>).
/// </summary>
public sealed class DeleteEverythingButton : Component
{
    public DeleteEverything? Wiper;
    public Label? Caption;
    public Label? Notice;

    /// <summary>Real seconds the question waits for the second press.</summary>
    public float ConfirmSeconds = 4f;

    public string IdleText = "Delete everything";
    public string ConfirmText = "Really delete? Tap again";
    public string WipedText = "Progress wiped";
    public Color IdleColor = Color.White;
    public Color ConfirmColor = Color.White;

    // Set by a wipe in the current world, whose scene then loads again: the fresh button says it was done, once.
    private sealed class Wiped
    {
        public bool Done;
    }

    private bool armed;

    /// <summary>Whether the next press wipes.</summary>
    public bool Armed => armed;

    protected override void OnEnabled()
    {
        Disarm();
        var wiped = World.Local<Wiped>();
        Notice!.Text = wiped.Done ? WipedText : "";
        wiped.Done = false;
    }

    protected override void OnDisabled()
    {
        Disarm();
    }

    /// <summary>Bound to the button's click.</summary>
    public void Press()
    {
        if (!armed)
        {
            armed = true;
            Caption!.Text = ConfirmText;
            Caption.Color = ConfirmColor;
            Notice!.Text = "";
            StartRoutine(Lapse());
            return;
        }
        armed = false;
        World.Local<Wiped>().Done = true;
        PanelManager.OpenOnLoad = OpeningScreen.Settings;
        Wiper!.Delete();
    }

    private IEnumerator Lapse()
    {
        yield return Wait.ForRealSeconds(ConfirmSeconds);
        Disarm();
    }

    private void Disarm()
    {
        StopAllRoutines();
        armed = false;
        Caption!.Text = IdleText;
        Caption.Color = IdleColor;
    }
}
