using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using Tavrin.Engine.Text;

namespace Tavrin.Game.UI;

/// <summary>A stand-alone coin label that follows the balance on every interface pass.</summary>
public sealed class CoinsUpdate : Component
{
    private Label? text;
    private int shown = int.MinValue;

    protected override void OnFirstFrame()
    {
        text = GetComponent<Label>();
    }

    protected override void OnInterfacePass()
    {
        var coins = Coins.Get();
        // Only a changed balance is formatted, so the pass allocates nothing while it stands still.
        if (text is null || coins == shown)
        {
            return;
        }
        shown = coins;
        text.Text = NumberText.Of(coins);
    }
}
