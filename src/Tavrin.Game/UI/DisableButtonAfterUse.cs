using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>Makes a button usable once per run: its own click greys it out, the run's end makes it usable again.</summary>
public sealed class DisableButtonAfterUse : Component
{
    private Button? button;

    protected override void OnEnabled()
    {
        GameController.GameEnd += Enable;
    }

    protected override void OnDisabled()
    {
        GameController.GameEnd -= Enable;
    }

    protected override void OnFirstFrame()
    {
        button = GetComponent<Button>();
    }

    public void Disable()
    {
        if (Button is { } b)
        {
            b.Interactable = false;
        }
    }

    public void Enable()
    {
        if (Button is { } b)
        {
            b.Interactable = true;
        }
    }

    // A click may come before the first frame has fetched the button (a button pressed in its first frame).
    private Button? Button => button ??= GetComponent<Button>();
}
