/*
 * Lays out the online screen on a titled panel and wires its widgets to an OnlineSettings
 * component on the panel's own object. Build creates that component first, because the Connect
 * button is handed its Connect method, and then gives it the address field and the status and rank
 * labels as each is made. The ghost switch works apart from it, through a GhostSwitch component on
 * its own button. Build itself contacts no server.
 */
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;
using static Tavrin.Game.Content.UiKit;

namespace Tavrin.Game.Content;

/// <summary>
/// The settings' online section, a screen of its own opened by the settings' Online button: the server's address,
/// Connect, what came of it in words, and the player's rank on that server. Back returns to the settings.
/// </summary>
public static class OnlineSettingsContent
{
    public const string PanelName = "Online";
    public const string AddressFieldName = "Address Field";
    public const string ConnectButtonName = "Connect Button";
    public const string StatusName = "Status";
    public const string RankName = "Rank";
    public const string GhostSwitchName = "Ghost Switch";

    /// <summary>
    /// Shared by the captions, the field and the ghost switch, all centred at 0.5 across, so the
    /// left-aligned captions start at the field's left edge, 450 units left of centre.
    /// </summary>
    private const float Width = 900f;
    private const float FieldHeight = 110f;
    private static readonly Color FieldFace = new(0.03f, 0.08f, 0.16f, 0.95f);

    /// <summary>Builds the screen; <paramref name="back"/> returns to the settings.</summary>
    public static Panel Build(Scene scene, MenusContent.Panels panels, Action back)
    {
        var panel = MenusContent.TitledScreen(scene, panels, PanelName, "ONLINE");
        var root = panel.Transform;
        var online = panel.SceneObject.AddComponent<OnlineSettings>();
        online.GoodColor = Ink;
        online.BadColor = Warning;

        Text(scene, "Address Caption", root, At(0.5f, 0.79f), At(0f, 0f), At(Width, 70f), "Server address", BodySize, Ink, Alignment.MiddleLeft);
        Text(scene, "Address Hint", root, At(0.5f, 0.755f), At(0f, 0f), At(Width, 50f), "Leave it empty to play offline", HudContent.CaptionSize, Dim, Alignment.MiddleLeft);
        var obj = Element(scene, AddressFieldName, root, At(0.5f, 0.7f), At(0f, 0f), At(Width, FieldHeight));
        obj.AddComponent<Image>().Color = FieldFace;
        var field = obj.AddComponent<InputField>();
        field.CharacterLimit = OnlineServer.MaxAddressLength;
        // A gamepad steps through what addresses are made of.
        field.PadCharacters = "htps:/0123456789.abcdefgijklmnoqruvwxyz-_";
        var text = Fill(scene, "Text", obj.Transform);
        // A negative size delta shrinks the stretched text inside its parent: 900 - 50 leaves 850
        // units, a margin of 25 at each side. The placeholder below uses the same inset, so both
        // texts start at the same spot.
        RectTransform.Of(text).SizeDelta = At(-50f, 0f);
        field.TextLabel = Text(text, "", BodySize * 0.8f, Gold, Alignment.MiddleLeft);
        var hint = Fill(scene, "Placeholder", obj.Transform);
        RectTransform.Of(hint).SizeDelta = At(-50f, 0f);
        field.Placeholder = Text(hint, "http://127.0.0.1:5080", BodySize * 0.8f, Dim, Alignment.MiddleLeft);
        online.Address = field;

        Button(scene, ConnectButtonName, root, At(0.5f, 0.6f), At(0f, 0f), At(480f, 120f), "Connect", online.Connect);

        var status = Text(scene, StatusName, root, At(0.5f, 0.47f), At(0f, 0f), At(Width, 220f), "", BodySize * 0.8f, Ink);
        status.Wrap = true;
        online.Status = status;
        var rank = Text(scene, RankName, root, At(0.5f, 0.34f), At(0f, 0f), At(Width, 160f), "", BodySize, Gold);
        rank.Wrap = true;
        online.Rank = rank;

        // Built with no action, since GhostSwitch sits on the button's own object and can only be
        // added once that exists; its Press is attached afterwards.
        var ghost = Button(scene, GhostSwitchName, root, At(0.5f, 0.21f), At(0f, 0f), At(Width, 110f), "", null);
        var toggle = ghost.SceneObject.AddComponent<GhostSwitch>();
        // Relies on the button having a child named "Caption", even when built with empty text.
        toggle.Caption = ghost.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Label>();
        ghost.OnClick.AddListener(toggle.Press);

        Button(scene, "Back Button", root, At(0.5f, 0.08f), At(0f, 0f), At(480f, 120f), "Back", back).Cancel = true;
        return panel;
    }
}
