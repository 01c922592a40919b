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

    /// <summary>The copies made from destroyed components (see <see cref="SceneObject.Pooled"/>).</summary>
    public readonly HashSet<Component> Reused = new(ReferenceEqualityComparer.Instance);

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

    /// <summary>
    /// As <see cref="Remap"/>, but where the copy already holds an array or list that the remap would fill with the
    /// same elements (a copy made from a destroyed object of the same template), that one is kept, so the copy makes
    /// no new one. A reused copy's own array of objects, transforms or components (which points into its own
    /// hierarchy, so nothing else can share it) is filled again in place; nothing else is changed in place.
    /// </summary>
    public object? RemapOver(object? value, object? existing, Component target)
    {
        if (existing is not null && value is not null && existing.GetType() == value.GetType())
        {
            switch (value)
            {
                case Array array when array.Length == ((Array)existing).Length && !ReferenceEquals(array, existing)
                    && Reused.Contains(target) && IsSceneReference(array.GetType().GetElementType()!):
                {
                    var own = (Array)existing;
                    for (var i = 0; i < array.Length; i++)
                    {
                        own.SetValue(Remap(array.GetValue(i)), i);
                    }
                    return own;
                }
                case Array array when array.Length == ((Array)existing).Length && (array.Length == 0 || !ReferenceEquals(array, existing))
                    && SameElements(array, (Array)existing):
                    return existing;
                case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>)
                    && list.Count == ((IList)existing).Count && !ReferenceEquals(list, existing) && SameItems(list, (IList)existing):
                    return existing;
            }
        }
        return Remap(value);
    }

    private static bool IsSceneReference(Type type) =>
        typeof(SceneObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    private bool SameElements(Array array, Array existing)
    {
        var elementType = array.GetType().GetElementType()!;
        if (elementType.IsValueType)
        {
            return ValueArrays.Same(elementType, array, existing);
        }
        for (var i = 0; i < array.Length; i++)
        {
            if (!SameItem(array.GetValue(i), existing.GetValue(i)))
            {
                return false;
            }
        }
        return true;
    }

    private bool SameItems(IList list, IList existing)
    {
        if (list.GetType().GetGenericArguments()[0].IsValueType)
        {
            // Compared item by item these would be boxed; a new list costs no more.
            return false;
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (!SameItem(list[i], existing[i]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when <paramref name="item"/>, remapped, is <paramref name="existing"/> (strings by value).</summary>
    private bool SameItem(object? item, object? existing) => item switch
    {
        null => existing is null,
        string text => text.Equals(existing),
        SceneObject or Transform or Component => ReferenceEquals(Map.TryGetValue(item, out var mapped) ? mapped : item, existing),
        Array or IList or ICopyable => false,
        _ => ReferenceEquals(item, existing),
    };

    public void Clear()
    {
        Map.Clear();
        Components.Clear();
        Reused.Clear();
    }
}
