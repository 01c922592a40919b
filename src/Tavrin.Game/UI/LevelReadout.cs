using System.Globalization;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>The percentage beside a level slider, bound to the slider's change so it always matches the handle.</summary>
public sealed class LevelReadout : Component
{
    public Label? Readout;

    public void Show(float level)
    {
        Readout!.Text = MathF.Round(level * 100f).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
