using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine.Scene;

/// <summary>
/// Copies an object hierarchy. Each component is made with its constructor (so private run-time state starts
/// from its defaults), then takes the source's public fields and fields marked <see cref="SerializedAttribute"/>.
/// References to objects, transforms or components inside the copied hierarchy are pointed into the copy;
/// references outside it stay. Arrays and lists are copied element by element under the same rule.
/// </summary>
internal static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CopyObject(template, map, template.Name + "(Clone)");
        foreach (var (source, target) in map)
        {
            if (source is Component from && target is Component to)
            {
                CopyFields(from, to, map);
            }
        }
        return root;
    }

    private static SceneObject CopyObject(SceneObject source, Dictionary<object, object> map, string name)
    {
        var copy = new SceneObject(name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (component.destroyed)
            {
                continue;
            }
            var clone = (Component)(Activator.CreateInstance(component.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"Cannot construct {component.GetType().Name}."));
            clone.SetEnabledSilently(component.Enabled);
            copy.AddComponentSilently(clone);
            map[component] = clone;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.destroyed)
            {
                continue;
            }
            var childCopy = CopyObject(child.SceneObject, map, child.SceneObject.Name);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(from.GetType()))
        {
            field.SetValue(to, Remap(field.GetValue(from), map));
        }
        if (to is ICopiedComponent copied)
        {
            copied.CopiedFrom(from, reference => Remap(reference, map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map));
                }
                return copy;
            }
            case ICopyable copyable:
                return copyable.CopyForInstance();
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsDefined(typeof(NotCopiedAttribute)))
                {
                    continue;
                }
                if (field.IsPublic || field.IsDefined(typeof(SerializedAttribute)))
                {
                    list.Add(field);
                }
            }
        }
        return list.ToArray();
    });
}
