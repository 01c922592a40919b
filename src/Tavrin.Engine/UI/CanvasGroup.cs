using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>
/// Settings shared by an element and all its descendants: the alpha multiplies into every graphic below; a group
/// that is not interactable makes the controls below refuse the pointer (the hit is taken, nothing reacts); a group
/// that does not block the pointer lets it pass through everything below to whatever lies underneath. Nested groups
/// combine: alphas multiply, and any group that is off switches its flag off for the whole subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Serialized] private float alpha = 1f;
    [Serialized] private bool interactable = true;
    [Serialized] private bool blocksPointer = true;

    /// <summary>Opacity multiplied into the descendants, clamped to [0, 1].</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    public bool BlocksPointer
    {
        get => blocksPointer;
        set => blocksPointer = value;
    }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="obj"/> and its ancestors.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                a *= group.alpha;
            }
        }
        return a;
    }

    /// <summary>False when an enabled group on <paramref name="obj"/> or an ancestor is not interactable.</summary>
    public static bool EffectiveInteractable(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, interactable: false })
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>False when an enabled group on <paramref name="obj"/> or an ancestor lets the pointer through.</summary>
    public static bool EffectiveBlocksPointer(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, blocksPointer: false })
            {
                return false;
            }
        }
        return true;
    }
}
