using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.Audio;

/// <summary>
/// Shows a stored level on the settings slider of its object each time the slider appears. Setting the value
/// fires the slider's change event, so the bound mixer setter stores and applies the same level again.
/// </summary>
public class SetSliderToPref : Component
{
    public string PlayerPrefName = "";

    protected override void OnEnabled()
    {
        GetComponent<Slider>()!.Value = World.Preferences.GetFloat(PlayerPrefName, 1f);
    }
}
