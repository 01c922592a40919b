using System.Collections;
using Microsoft.Extensions.Logging;
using Tavrin.Engine;
using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.Timing;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The in-run HUD: the distance, destroyed, laser and coin counters, the message feed, the banner and the place
/// where buff dials appear. Other parts of the game write into its labels through <see cref="instance"/>.
/// </summary>
public sealed class UIControl : Component
{
    /// <summary>Seconds between the mission lines posted when a run begins.</summary>
    public const float MissionLineDelay = 0.2f;

    /// <summary>The colour of the mission lines; its alpha is 1 of 255.</summary>
    public static readonly Color MissionLineColor = Color.FromBytes(255, 127, 80, 1);

    /// <summary>The HUD, set when it is created and never cleared.</summary>
    public static UIControl? instance
    {
        get => WorldState.Of<State>().Instance;
        set => WorldState.Of<State>().Instance = value;
    }

    // The current world's HUD: the one made last, and the one a search found.
    private sealed class State
    {
        public UIControl? Instance;
        public UIControl? Found;
    }

    private static readonly Wait missionLineDelay = Wait.ForSeconds(MissionLineDelay);

    public SceneObject? uiMessage;

    public SceneObject? RadialSlider;

    public Transform? BuffTimers;

    public Messages messages = null!;

    public Label Distance = null!;

    public Label Destroyed = null!;

    public Label Laser = null!;

    public Label CoinsText = null!;

    /// <summary>The HUD found by a scene search when the cached one is gone; null (and logged) when there is none.</summary>
    public static UIControl? Instance
    {
        get
        {
            var state = WorldState.Of<State>();
            if (state.Found is { Exists: true })
            {
                return state.Found;
            }
            state.Found = World.Current?.Scene?.FindFirst<UIControl>();
            if (state.Found is null)
            {
                World.Current?.Log.LogInformation("no instance");
            }
            return state.Found;
        }
    }

    protected override void OnCreated()
    {
        instance = this;
    }

    protected override void OnEnabled()
    {
        GameController.GameBegin += InitGame;
        ShipTakeDamage.Death += RemoveDials;
    }

    protected override void OnDisabled()
    {
        GameController.GameBegin -= InitGame;
        ShipTakeDamage.Death -= RemoveDials;
    }

    /// <summary>
    /// The ship is destroyed: its buffs' dials on show go with it. One listener for all of them, so a dial costs no
    /// change to the event's list when it comes and goes.
    /// </summary>
    private void RemoveDials()
    {
        if (BuffTimers is null)
        {
            return;
        }
        for (var i = 0; i < BuffTimers.ChildCount; i++)
        {
            if (BuffTimers.GetChild(i).SceneObject.GetComponent<BuffRadialSlider>() is { IsActiveAndEnabled: true } dial)
            {
                dial.Destroy();
            }
        }
    }

    public void InitGame()
    {
        Distance.Text = "0";
        Destroyed.Text = "0";
        Laser.Text = Upgrades.InEffect("Laser").ToString();
        CoinsText.Text = Coins.Get().ToString();
        StartRoutine(CreateMissionText());
    }

    /// <summary>Posts one "Mission: " line per mission, 0.2 s of game time apart, from a snapshot of the list.</summary>
    public IEnumerator CreateMissionText()
    {
        var snapshot = Missions.GetMissions();
        var i = 0;
        while (i < snapshot.Count)
        {
            yield return missionLineDelay;
            messages.NewMessage("Mission: " + snapshot[i].objective, MissionLineColor);
            i++;
        }
    }

    public void GameMessage(string message)
    {
        messages.NewMessage(message);
    }

    /// <summary>Shows <paramref name="message"/> on the banner and plays its "textAnimation" clip.</summary>
    public void UIMessage(string message)
    {
        if (uiMessage is null)
        {
            return;
        }
        if (uiMessage.GetComponent<Label>() is { } label)
        {
            label.Text = message;
        }
        uiMessage.GetComponent<ClipPlayer>()?.Play("textAnimation");
    }

    /// <summary>A new buff dial under the dial container; the caller names its buff before the dial's first frame.</summary>
    public BuffRadialSlider PickupTimer()
    {
        var dial = Instantiate(RadialSlider!, BuffTimers!);
        return dial.GetComponent<BuffRadialSlider>()!;
    }
}
