using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The continue offer: the countdown, the coin balance, and the two once-per-run ways back into the run (watch
/// an advert, pay coins), plus a button to give up at once.
/// </summary>
public static class ContinueMenuContent
{
    /// <summary>Real seconds the offer counts down.</summary>
    public const int CountTime = 5;

    /// <summary>Coins a continue costs: a few missions' rewards.</summary>
    public const int Price = 300;

    public static Panel Build(Scene scene, MenusContent.Panels panels, AdsController adverts)
    {
        var panel = MenusContent.Panel(scene, panels, "Continue Menu");
        var root = panel.Transform;
        var offer = panel.SceneObject.AddComponent<ContinuePanel>();
        offer.CountTime = CountTime;
        offer.Price = Price;

        Backdrop(scene, root, Veil);
        Text(scene, "Title", root, At(0.5f, 0.78f), At(0f, 0f), At(1000f, 150f), "CONTINUE?", TitleSize * 0.6f, Cyan);
        offer.CountText = Text(scene, "Count", root, At(0.5f, 0.6f), At(0f, 0f), At(600f, 320f), CountTime.ToString(), 280f, Ink);
        Text(scene, "Coins Caption", root, At(0.5f, 0.47f), At(-90f, 0f), At(300f, 70f), "COINS", HudContent.CaptionSize, Dim);
        offer.CoinsText = Text(scene, "Coins", root, At(0.5f, 0.47f), At(110f, 0f), At(300f, 70f), "0", BodySize, Gold);

        var advert = Button(scene, "Advert Button", root, At(0.5f, 0.36f), At(0f, 0f), At(760f, 130f), "Watch an advert", null);
        var advertUse = advert.SceneObject.AddComponent<DisableButtonAfterUse>();
        advert.OnClick.AddListener(advertUse.Disable);
        advert.OnClick.AddListener(adverts.ShowRewardedVideo);

        var pay = Button(scene, "Coins Button", root, At(0.5f, 0.27f), At(0f, 0f), At(760f, 130f), $"Pay {Price} coins", null, Gold);
        var payUse = pay.SceneObject.AddComponent<DisableButtonAfterUse>();
        pay.OnClick.AddListener(payUse.Disable);
        pay.OnClick.AddListener(() => offer.GiveLifeForMoney(Price));
        offer.PayCaption = (Label)pay.CaptionGraphic!;
        offer.AffordableColor = Gold;
        offer.UnaffordableColor = Warning;
        offer.Notice = Text(scene, "Notice", root, At(0.5f, 0.205f), At(0f, 0f), At(1000f, 70f), "", HudContent.CaptionSize * 1.2f, Warning);

        Button(scene, "End Button", root, At(0.5f, 0.14f), At(0f, 0f), At(420f, 100f), "No thanks", offer.EndGame, Ink);
        return panel;
    }
}
