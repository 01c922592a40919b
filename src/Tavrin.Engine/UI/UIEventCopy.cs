using Tavrin.Engine.Scene;

namespace Tavrin.Engine.UI;

/// <summary>Rebinds copied handlers whose target lies inside a copied hierarchy.</summary>
internal static class UIEventCopy
{
    public static TDelegate[] Remap<TDelegate>(TDelegate[] source, Func<object?, object?> remap) where TDelegate : Delegate
    {
        if (source.Length == 0)
        {
            // No handlers: the one empty list, as a new event has.
            return Array.Empty<TDelegate>();
        }
        var copy = new TDelegate[source.Length];
        for (var i = 0; i < source.Length; i++)
        {
            var handler = source[i];
            var target = handler.Target;
            if (target is Component or SceneObject or Transform && remap(target) is { } mapped && !ReferenceEquals(mapped, target))
            {
                copy[i] = (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), mapped, handler.Method);
            }
            else
            {
                copy[i] = handler;
            }
        }
        return copy;
    }
}
