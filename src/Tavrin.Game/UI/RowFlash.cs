using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// A shop entry lights up when its item is bought: the glow over the entry jumps to full and fades out in half a
/// second of real time, so the purchase is felt beside the numbers changing.
/// </summary>
public sealed class RowFlash : Component
{
    public ShopItem Item;

    /// <summary>The glow over the entry, transparent at rest.</summary>
    public Image? Glow;

    public float Peak = 0.55f;

    public float Seconds = 0.5f;

    private float left;

    protected override void OnEnabled()
    {
        ShopPurchaseButton.Purchased += Bought;
        left = 0f;
        Show();
    }

    protected override void OnDisabled() => ShopPurchaseButton.Purchased -= Bought;

    protected override void OnFrame()
    {
        if (left <= 0f)
        {
            return;
        }
        left = MathF.Max(0f, left - Time.RealDeltaTime);
        Show();
    }

    /// <summary>How bright the glow is now, 0 at rest.</summary>
    public float Brightness => Glow?.Color.A ?? 0f;

    private void Bought(ShopItem item)
    {
        if (item != Item)
        {
            return;
        }
        left = Seconds;
        Show();
    }

    private void Show()
    {
        if (Glow is not null)
        {
            var share = Seconds > 0f ? left / Seconds : 0f;
            Glow.Color = Glow.Color.WithAlpha(Peak * share * share);
        }
    }
}
