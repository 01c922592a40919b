using Tavrin.Engine.Input;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The keys that work whatever has the focus: P and the gamepad's Start pause and resume a run (they press the
/// pause button, or Resume on the pause panel, as Escape does); a gamepad pulled out during a run pauses it, and so
/// does the window losing the focus (it comes with the input, so a replay pauses where the run paused); M
/// mutes and unmutes all sound, remembered in the preferences ("Muted"), and a notice in a corner says so for as
/// long as the sound is off. Nothing here reacts while a text field is being typed into.
/// </summary>
public sealed class GameKeys : Component
{
    public const string MutedPref = "Muted";

    public const string MutedText = "SOUND OFF - M TURNS IT ON";

    public PanelManager? Manager;

    public Panel? PausePanel;

    /// <summary>Shown while the sound is off, over every screen.</summary>
    public Label? MutedNotice;

    protected override void OnFirstFrame()
    {
        World.Audio.Muted = World.Preferences.GetInt(MutedPref, 0) != 0;
        MutedNotice?.SceneObject.SetActive(World.Audio.Muted);
    }

    protected override void OnFrame()
    {
        if (UISystem.Of(World).Focused is not null || !UISystem.Of(World).TakesInput || Manager?.CurrentPanel is not { } current)
        {
            return;
        }
        if (Input.WasPressed(InputKeys.M))
        {
            World.Audio.Muted = !World.Audio.Muted;
            World.Preferences.SetInt(MutedPref, World.Audio.Muted ? 1 : 0);
            MutedNotice?.SceneObject.SetActive(World.Audio.Muted);
        }
        var inRun = GameController.GameRunning && current == Manager.GameMenu;
        var pauseKey = Input.WasPressed(InputKeys.P) || Input.WasPressed(PadButtons.Start);
        if ((pauseKey && (inRun || current == PausePanel)) || ((Input.PadLost || Input.FocusLost) && inRun))
        {
            CancelButton(current)?.Press();
        }
    }

    /// <summary>The panel's way back: the button its back keys press.</summary>
    private static Button? CancelButton(Panel panel)
    {
        foreach (var button in panel.SceneObject.GetComponentsInChildren<Button>())
        {
            if (button.Cancel)
            {
                return button;
            }
        }
        return null;
    }
}
