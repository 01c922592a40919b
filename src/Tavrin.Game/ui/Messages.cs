using Tavrin.Engine.Animation;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;
using Tavrin.Engine.UI;

namespace Tavrin.Game;

/// <summary>
/// The HUD's message feed: each message is a copy of a text template, newest last, that removes itself after one
/// play of its animation.
/// </summary>
public sealed class Messages : Component
{
    /// <summary>The colour of a completed mission's line.</summary>
    public static readonly Color CompletedColor = Color.FromBytes(255, 255, 0, 255);

    public SceneObject? MessageText;

    protected override void OnEnabled()
    {
        Mission.MissionComplete += MissionMessage;
    }

    protected override void OnDisabled()
    {
        Mission.MissionComplete -= MissionMessage;
    }

    /// <summary>Posts an uncoloured message and returns its label.</summary>
    public Label NewMessage(string message)
    {
        var copy = Instantiate(MessageText!, Transform);
        var label = copy.GetComponent<Label>()!;
        label.Text = message;
        copy.Transform.SetAsLastSibling();
        var lifetime = copy.GetComponent<Animator>()?.GetCurrentStateLength(0) ?? 0f;
        Destroy(copy, lifetime);
        return label;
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
