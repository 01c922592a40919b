using System.Collections;

namespace Tavrin.Engine.Scene;

/// <summary>
/// One instantiation's map from the template's objects, transforms and components to the copy's, and the remap
/// that points references into the copy. Kept and reused between instantiations, so a copy makes no map of its own.
/// </summary>
internal sealed class CopyContext
{
    public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The template's components beside their copies, in the order they were made.</summary>
    public readonly List<(Component From, Component To)> Components = new();

    public CopyContext() => RemapReference = Remap;

    /// <summary><see cref="Remap"/> as a delegate, for components that copy their own state.</summary>
    public Func<object?, object?> RemapReference { get; }

    public T? MapReference<T>(T? value) where T : class =>
        value is not null && Map.TryGetValue(value, out var mapped) ? (T)mapped : value;

    public object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return Map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                if (elementType.IsValueType || elementType == typeof(string))
                {
                    return array.Clone();
                }
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i)), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item));
                }
                return copy;
            }
            case ICopyable copyable:
                return copyable.CopyForInstance();
            default:
                return value;
        }
    }

    public void Clear()
    {
        Map.Clear();
        Components.Clear();
    }
}
