using System.Collections.Concurrent;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// A buff's countdown dial on the HUD: a ring that empties and turns from green to red as the buff runs out,
/// around the buff's icon (the first child). It removes itself when the buff ends and when the run is over; the HUD
/// removes it when the ship is destroyed (see <see cref="UIControl"/>).
/// </summary>
public class BuffRadialSlider : Component
{
    /// <summary>Where the buff icons live; the buff's name is appended.</summary>
    public const string IconPath = "Buff_NoGlow/";

    public string buff = "";

    // A buff starts full; a dial made while its buff stands still (behind the laser) shows that from its first frame.
    private float angle = 1f;

    private Image? image;

    private static readonly ConcurrentDictionary<string, string> iconPaths = new();

    protected override void OnFirstFrame()
    {
        image = GetComponent<Image>();
        if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } icon)
        {
            // A buff without an icon keeps an empty icon and still counts down.
            icon.Sprite = World.Resources.Load<Sprite>(IconPathOf(buff));
            icon.Enabled = icon.Sprite is not null;
        }
        Show();
    }

    /// <summary>Shows <paramref name="amount"/> of the buff left (1 full, 0 over); at 0 or less the dial goes.</summary>
    public void UpdateAngle(float amount)
    {
        angle = amount;
        // Before the dial's first frame there is no ring to draw on yet: the fraction is only recorded.
        Show();
        if (angle <= 0f || !GameController.GameRunning)
        {
            Destroy();
        }
    }

    private void Show()
    {
        if (image is not null)
        {
            image.FillAmount = angle;
            image.Color = Color.Lerp(Color.Red, Color.Green, Math.Clamp(angle, 0f, 1f));
        }
    }

    public void Destroy() => Destroy(SceneObject);

    private static string IconPathOf(string buff)
    {
        if (!iconPaths.TryGetValue(buff, out var path))
        {
            path = iconPaths.GetOrAdd(buff, static b => IconPath + b);
        }
        return path;
    }
}
