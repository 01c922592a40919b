using System.Collections;
using System.Reflection;
using Tavrin.Engine.Rendering;
using Tavrin.Engine.Scene;

namespace Tavrin.Desktop.Drawing;

/// <summary>
/// The sprites a scene can show: those of its objects and of the templates its components hold (an enemy's burst,
/// a pickup's shield, the kinds a spawner makes), each with the scale its object is made at, so their pictures can
/// be made ahead instead of in the frame where one is first drawn.
/// </summary>
internal static class SceneSprites
{
    private static readonly Dictionary<Type, FieldInfo[]> templateFields = new();

    /// <summary>Fills <paramref name="found"/> (cleared first) with every sprite reachable from the scene's objects, once each.</summary>
    public static void Collect(Scene scene, List<(Sprite Sprite, float Scale)> found)
    {
        found.Clear();
        var seenObjects = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var seenSprites = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<SceneObject>(scene.Objects);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            if (!seenObjects.Add(obj))
            {
                continue;
            }
            foreach (var child in obj.Transform.Children)
            {
                pending.Push(child.SceneObject);
            }
            foreach (var component in obj.Components)
            {
                if (component is SpriteRenderer { Sprite: { } sprite } && seenSprites.Add(sprite))
                {
                    var scale = obj.Transform.LossyScale;
                    found.Add((sprite, MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y))));
                }
                foreach (var field in FieldsOf(component.GetType()))
                {
                    switch (field.GetValue(component))
                    {
                        case SceneObject template:
                            pending.Push(template);
                            break;
                        case IEnumerable many and not string:
                            foreach (var item in many)
                            {
                                if (item is SceneObject one)
                                {
                                    pending.Push(one);
                                }
                            }
                            break;
                    }
                }
            }
        }
    }

    // The fields that can hold templates: an object, or an array or list of them.
    private static FieldInfo[] FieldsOf(Type type)
    {
        if (templateFields.TryGetValue(type, out var fields))
        {
            return fields;
        }
        var list = new List<FieldInfo>();
        for (var current = type; current is not null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var t = field.FieldType;
                if (t == typeof(SceneObject) || t == typeof(SceneObject[]) || t == typeof(List<SceneObject>))
                {
                    list.Add(field);
                }
            }
        }
        return templateFields[type] = list.ToArray();
    }
}
