using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game.UI;

/// <summary>
/// The HUD's message feed: each message is a copy of a text template, newest last, that removes itself after one
/// play of its animation. A message like the newest line, while that line still shows, joins it instead of stacking
/// another: the line comes again with a count ("Long shot! ×8"), its lifetime new. The feed stays inside its own
/// rectangle: when the lines, each as tall as its wrapped text, no longer fit, the oldest leave at once.
/// </summary>
public sealed class Messages : Component
{
    /// <summary>The colour of a completed mission's line.</summary>
    public static readonly Color CompletedColor = Color.FromBytes(255, 255, 0, 255);

    /// <summary>Put between a repeated line and its count.</summary>
    public const string CountSign = " \u00D7";

    public SceneObject? MessageText;

    // The newest line, what it stands for and how many messages it stands for.
    private SceneObject? newest;
    private string? newestKind;
    private int newestCount;

    // The joined lines' texts, each made once: a run of hits builds no text after its first pass.
    private readonly Dictionary<string, string[]> joinedTexts = new(StringComparer.Ordinal);

    protected override void OnEnabled()
    {
        Mission.MissionComplete += MissionMessage;
    }

    protected override void OnDisabled()
    {
        Mission.MissionComplete -= MissionMessage;
    }

    /// <summary>Posts an uncoloured message and returns its label; the same message again joins its line.</summary>
    public Label NewMessage(string message) => NewMessage(message, message);

    /// <summary>
    /// Posts an uncoloured message of a kind whose lines join each other whatever else they say (hit distances):
    /// while the newest line is of <paramref name="kind"/>, it comes again as <paramref name="kind"/> with a count.
    /// </summary>
    public Label NewMessage(string message, string kind)
    {
        var count = 1;
        if (newest is { Exists: true, ActiveSelf: true } last && newestKind == kind)
        {
            count = newestCount + 1;
            last.SetActive(false);
            Destroy(last);
        }
        var copy = Instantiate(MessageText!, Transform);
        var label = copy.GetComponent<Label>()!;
        label.Text = count == 1 ? message : Joined(kind, count);
        copy.Transform.SetAsLastSibling();
        newest = copy;
        newestKind = kind;
        newestCount = count;
        var lifetime = copy.GetComponent<Animator>()?.GetCurrentStateLength(0) ?? 0f;
        Destroy(copy, lifetime);
        KeepInsideBox();
        return label;
    }

    private string Joined(string kind, int count)
    {
        if (!joinedTexts.TryGetValue(kind, out var texts) || texts.Length <= count)
        {
            var grown = new string[Math.Max(count + 1, 2 * (texts?.Length ?? 8))];
            texts?.CopyTo(grown, 0);
            joinedTexts[kind] = texts = grown;
        }
        return texts[count] ??= kind + CountSign + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Counts the lines' heights from the newest up; the older lines that no longer fit go now.</summary>
    private void KeepInsideBox()
    {
        var box = RectTransform.Of(SceneObject).Rect;
        var layout = GetComponent<VerticalLayoutGroup>();
        var padding = layout?.Padding ?? default;
        var spacing = layout?.Spacing ?? 0f;
        var room = box.Height - padding.Top - padding.Bottom;
        var width = box.Width - padding.Left - padding.Right;
        var used = 0f;
        var children = Transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var line = children[i].SceneObject;
            if (!line.ActiveSelf || line.GetComponent<Label>() is not { } label)
            {
                continue;
            }
            var height = layout is { ControlChildHeight: true } ? label.PreferredHeightFor(width) : RectTransform.Of(line).Rect.Height;
            used += (used > 0f ? spacing : 0f) + height;
            // The newest line always shows, however long it is.
            if (used > room && i < children.Count - 1)
            {
                line.SetActive(false);
                Destroy(line);
            }
        }
    }

    /// <summary>Posts a message in <paramref name="color"/> (made from 8-bit components with <see cref="Color.FromBytes"/>).</summary>
    public void NewMessage(string message, Color color)
    {
        NewMessage(message).Color = color;
    }

    public void MissionMessage(Mission mission)
    {
        NewMessage("Completed: " + mission.objective, CompletedColor);
    }
}
