using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>The settings switch for reduced motion: each press turns it over, and its caption says how it stands.</summary>
public sealed class ReducedMotionButton : Component
{
    public const string OnCaption = "Reduced motion: on";
    public const string OffCaption = "Reduced motion: off";

    public ComfortSettings? Comfort;

    public Label? Caption;

    protected override void OnEnabled() => Show();

    public void Press()
    {
        Comfort!.SetReducedMotion(!ComfortSettings.ReducedMotion);
        Show();
    }

    private void Show()
    {
        if (Caption is not null)
        {
            Caption.Text = ComfortSettings.ReducedMotion ? OnCaption : OffCaption;
        }
    }
}
