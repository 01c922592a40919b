using Tavrin.Engine.Scene;

namespace Tavrin.Engine.Rendering;

/// <summary>
/// Something drawn in the world: it has world bounds, a sorting order and per-instance material floats
/// (<see cref="FlashAmountProperty"/>), and its visibility against the main camera is decided once per frame after the updates.
/// While live (enabled on an active object) a renderer that comes into view gets <c>OnBecameVisible</c> on its
/// object, and one that leaves the view after having been seen gets <c>OnBecameInvisible</c>. Disabling a
/// visible renderer makes it invisible with the call on the next pass; deactivating or destroying its object
/// makes it invisible without one.
/// </summary>
public abstract class Renderer : Component, ICopiedComponent
{
    /// <summary>The material float that whitens a sprite towards its flash colour, from 0 (none) to 1 (all).</summary>
    public const string FlashAmountProperty = "_FlashAmount";

    /// <summary>Drawn after (on top of) renderers with a lower order; equal orders draw in creation order.</summary>
    public int SortingOrder;

    // The few material floats a renderer carries, by name; a copy takes one small array, not a dictionary, and a
    // copy made from a destroyed renderer fills the one it has.
    [KeptOnReuse]
    private (string Name, float Value)[]? floats;
    internal bool visible;
    internal bool listed;
    // What the render system was last told: enabled on an active object in the scene.
    internal bool live;
    internal long sequence;
    // Where it stands in the render system's drawing list and in its list of live renderers (-1: not there).
    internal int drawingIndex;
    internal int liveIndex = -1;

    /// <summary>Whether the last visibility pass found the renderer inside the main camera's view.</summary>
    public bool IsVisible => visible;

    /// <summary>The axis-aligned world box around what is drawn, from the transform as it is now.</summary>
    public abstract BoundingBox WorldBounds { get; }

    /// <summary>Sets a float of this renderer's own material (only this instance changes).</summary>
    public void SetFloat(string name, float value)
    {
        var at = IndexOfFloat(name);
        if (at >= 0)
        {
            floats![at].Value = value;
            return;
        }
        var count = floats?.Length ?? 0;
        Array.Resize(ref floats, count + 1);
        floats[count] = (name, value);
    }

    /// <summary>A float of this renderer's material; 0 when it was never set.</summary>
    public float GetFloat(string name) => IndexOfFloat(name) is var at and >= 0 ? floats![at].Value : 0f;

    public bool HasFloat(string name) => IndexOfFloat(name) >= 0;

    private int IndexOfFloat(string name)
    {
        if (floats is null)
        {
            return -1;
        }
        for (var i = 0; i < floats.Length; i++)
        {
            if (floats[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    void ICopiedComponent.CopiedFrom(Component source, Func<object?, object?> remap)
    {
        var from = (Renderer)source;
        if (from.floats is null)
        {
            floats = null;
        }
        else if (floats is not null && floats.Length == from.floats.Length && !ReferenceEquals(floats, from.floats))
        {
            Array.Copy(from.floats, floats, floats.Length);
        }
        else
        {
            floats = ((string, float)[])from.floats.Clone();
        }
        CopyFrom(from, remap);
    }

    /// <summary>Called after instantiation copied the fields, for a renderer's state beyond them.</summary>
    protected virtual void CopyFrom(Renderer source, Func<object?, object?> remap)
    {
    }
}
