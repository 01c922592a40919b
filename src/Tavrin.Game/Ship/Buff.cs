namespace Tavrin.Game.Ship;

/// <summary>One running buff on the ship: its name, its length, the time it has left and its dial on the HUD.</summary>
public class Buff
{
    private string name = "";
    private float duration;
    private float timeRemaining;
    private BuffRadialSlider? slider;
    // The dial is a pooled object: once destroyed it may come back as another buff's, which this one leaves alone.
    private int sliderIncarnation;

    public Buff(string _name, float _duration) => Begin(_name, _duration);

    /// <summary>Makes this buff a new one, with a new dial (the ship hands out its ended buffs again).</summary>
    internal Buff Begin(string _name, float _duration)
    {
        slider = UIControl.instance?.PickupTimer();
        if (slider is not null)
        {
            // The dial picks its icon by this name before its first frame, so it is set right away.
            slider.buff = _name;
            sliderIncarnation = slider.SceneObject.Incarnation;
        }
        name = _name;
        duration = _duration;
        timeRemaining = _duration;
        return this;
    }

    public bool IsFinished => timeRemaining <= 0f;

    /// <summary>Seconds left; the buff is over at 0 or less.</summary>
    internal float TimeRemaining => timeRemaining;

    internal BuffRadialSlider? Slider => slider;

    public string GetName() => name;

    /// <summary>Counts the buff down and shows the fraction left on its dial.</summary>
    public void Tick(float Delta)
    {
        timeRemaining -= Delta;
        if (slider is not null && slider.SceneObject.Incarnation == sliderIncarnation)
        {
            slider.UpdateAngle(timeRemaining / duration);
        }
    }
}
