using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The caption over the leaderboard's name field. While the player has no name of their own, no one else's board
/// shows their row (two players without names each see only themselves), so the caption says that a name puts
/// them on the board; once a name is stored it is the field's plain caption again.
/// </summary>
public sealed class NameNotice : Component
{
    public const string NamedText = "YOUR PILOT NAME";
    public const string UnnamedText = "ENTER A NAME TO APPEAR ON OTHER PLAYERS' BOARDS";

    public Label? Caption;

    public Color NamedColor = Color.White;

    public Color UnnamedColor = Color.White;

    protected override void OnEnabled() => Refresh();

    // A name typed in meanwhile changes it at once.
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (Caption is null)
        {
            return;
        }
        var named = PlayerName.HasShownName(World.Preferences);
        Caption.Text = named ? NamedText : UnnamedText;
        Caption.Color = named ? NamedColor : UnnamedColor;
    }
}
