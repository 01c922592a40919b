using System.Numerics;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The shop: the balance at the top, one entry per item (laser charges sold one at a time, the four pickup
/// upgrades by level with a six-cell bar), each with its price button that lights the entry up when it buys, and
/// the way back to the start menu.
/// </summary>
public static class ShopContent
{
    public const float EntryWidth = 960f;
    public const float EntryHeight = 200f;
    public const float EntryGap = 24f;
    public const float FirstEntryTop = 0.745f;
    public const float Outline = 4f;
    public const float BarWidth = 560f;
    public const float BarHeight = 34f;
    public const float CellGap = 8f;
    public const string UpgradeHint = "pickup lasts 2 s longer per level";
    public const string LaserHint = "one charge per double-click beam";

    /// <summary>The entries from top to bottom: what each sells and how.</summary>
    public static readonly (ShopItem Item, ShopItemType Type)[] Entries =
    {
        (ShopItem.Laser, ShopItemType.Onetime),
        (ShopItem.Rapid, ShopItemType.Upgrade),
        (ShopItem.Triple, ShopItemType.Upgrade),
        (ShopItem.Big, ShopItemType.Upgrade),
        (ShopItem.Shield, ShopItemType.Upgrade),
    };

    private static readonly Color EntryFace = new(0.02f, 0.06f, 0.13f, 0.95f);
    private static readonly Color EntryEdge = new(0.16f, 0.55f, 0.75f, 0.9f);
    private static readonly Color PriceFace = new(0.32f, 0.22f, 0.02f, 0.95f);
    private static readonly Color PriceDisabled = new(0.25f, 0.3f, 0.45f, 0.35f);
    private static readonly Color BarCell = new(0.06f, 0.16f, 0.26f, 1f);

    public static Panel Build(Scene scene, MenusContent.Panels panels)
    {
        var panel = MenusContent.TitledScreen(scene, panels, "Shop", "SHOP");
        var root = panel.Transform;
        Text(scene, "Coins Caption", root, At(0.5f, 0.82f), At(0f, 40f), At(400f, 40f), "COINS", HudContent.CaptionSize, Dim);
        Text(scene, "Coins", root, At(0.5f, 0.82f), At(0f, -15f), At(500f, 80f), "0", HudContent.CounterSize, Gold)
            .SceneObject.AddComponent<CoinsUpdate>();
        for (var i = 0; i < Entries.Length; i++)
        {
            var centre = FirstEntryTop - (EntryHeight / 2f + i * (EntryHeight + EntryGap)) / ReferenceHeight;
            Entry(scene, root, Entries[i].Item, Entries[i].Type, centre);
        }
        Button(scene, "Back Button", root, At(0.5f, 0.08f), At(0f, 0f), At(480f, 120f), "Back",
            () => panels.Manager.ShowMenu(panels.StartMenu)).Cancel = true;
        return panel;
    }

    private const float ReferenceHeight = 1920f;

    private static void Entry(Scene scene, Transform root, ShopItem item, ShopItemType type, float centre)
    {
        // A bright sheet under a dark face, inset by the outline, reads as a glowing edge.
        var entry = Element(scene, item + " Item", root, At(0.5f, centre), At(0f, 0f), At(EntryWidth, EntryHeight));
        entry.AddComponent<Image>().Color = EntryEdge;
        var face = Fill(scene, "Face", entry.Transform);
        RectTransform.Of(face).SizeDelta = At(-2f * Outline, -2f * Outline);
        face.AddComponent<Image>().Color = EntryFace;
        // The glow a purchase lights over the entry's face, under its words.
        var glow = Fill(scene, "Purchase Glow", entry.Transform).AddComponent<Image>();
        glow.Color = Gold.WithAlpha(0f);
        glow.PointerTarget = false;
        var flash = entry.AddComponent<RowFlash>();
        flash.Item = item;
        flash.Glow = glow;

        var info = entry.AddComponent<ShopItemInfo>();
        info.Type = type;
        info.Item = item;
        info.ItemDescription = Text(scene, "Description", entry.Transform, At(0f, 1f), At(330f, -52f), At(580f, 70f), item.ToString(), BodySize, Ink, Alignment.MiddleLeft);
        var hint = type == ShopItemType.Upgrade ? UpgradeHint : LaserHint;
        Text(scene, "Hint", entry.Transform, At(0f, 0f), At(330f, type == ShopItemType.Upgrade ? 100f : 62f), At(580f, 40f), hint, HudContent.CaptionSize, Dim, Alignment.MiddleLeft);
        if (type == ShopItemType.Upgrade)
        {
            info.LevelSlider = LevelBar(scene, entry.Transform);
        }

        var button = Button(scene, "Purchase Button", entry.Transform, At(1f, 0.5f), At(-150f, 0f), At(240f, 130f), "", null, Gold);
        // Affordable prices glow amber; the rest sink into the dark.
        button.TargetGraphic!.Color = PriceFace;
        button.DisabledColor = PriceDisabled;
        var purchase = button.SceneObject.AddComponent<ShopPurchaseButton>();
        purchase.Cost = button.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
        button.OnClick.AddListener(purchase.AttemptPurchase);
        info.PurchaseButton = purchase;
    }

    /// <summary>Six dark cells that light up cyan, one per level bought; the bar is for show and takes no input.</summary>
    private static Slider LevelBar(Scene scene, Transform entry)
    {
        var bar = Element(scene, "Level Bar", entry, At(0f, 0f), At(40f + BarWidth / 2f, 48f), At(BarWidth, BarHeight));
        var cells = ShopPurchaseButton.MaxLevel;
        var cellWidth = (BarWidth - (cells - 1) * CellGap) / cells;
        for (var i = 0; i < cells; i++)
        {
            var cell = Element(scene, "Cell " + (i + 1), bar.Transform, At(0f, 0.5f), At(i * (cellWidth + CellGap) + cellWidth / 2f, 0f), At(cellWidth, BarHeight));
            cell.AddComponent<Image>().Color = BarCell;
        }
        var fill = scene.CreateObject("Fill", bar.Transform);
        var fillRect = RectTransform.Of(fill);
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.SizeDelta = Vector2.Zero;
        fill.AddComponent<Image>().Color = Cyan;
        // The gaps are drawn over the fill in the backdrop's colour, so a lit bar still reads as cells.
        for (var i = 1; i < cells; i++)
        {
            var gap = Element(scene, "Gap " + i, bar.Transform, At(0f, 0.5f), At(i * (cellWidth + CellGap) - CellGap / 2f, 0f), At(CellGap, BarHeight + 2f));
            gap.AddComponent<Image>().Color = EntryFace;
        }
        var slider = bar.AddComponent<Slider>();
        slider.Interactable = false;
        slider.WholeNumbers = true;
        slider.MaxValue = cells;
        slider.FillRect = fillRect;
        return slider;
    }
}
