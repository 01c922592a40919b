using System.Collections.Concurrent;

namespace Tavrin.Engine.Scene;

/// <summary>
/// Copies an object hierarchy. Each component is made with its constructor (so private run-time state starts
/// from its defaults), then takes the source's public fields and fields marked <see cref="SerializedAttribute"/>,
/// through a <see cref="CopyPlan"/> compiled once per component type. References to objects, transforms or
/// components inside the copied hierarchy are pointed into the copy; references outside it stay. Arrays and lists
/// are copied element by element under the same rule.
/// </summary>
internal static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();

    [ThreadStatic]
    private static CopyContext? spare;

    public static SceneObject Copy(SceneObject template)
    {
        // A context is taken for the copy and given back after, so a copy made while another is under way gets its own.
        var context = spare ?? new CopyContext();
        spare = null;
        try
        {
            var root = CopyObject(template, context, template.CloneName);
            foreach (var (from, to) in context.Components)
            {
                PlanOf(from.GetType()).Copy(from, to, context);
                if (to is ICopiedComponent copied)
                {
                    copied.CopiedFrom(from, context.RemapReference);
                }
            }
            return root;
        }
        finally
        {
            context.Clear();
            spare = context;
        }
    }

    private static CopyPlan PlanOf(Type type) => plans.GetOrAdd(type, CopyPlan.For);

    private static SceneObject CopyObject(SceneObject source, CopyContext context, string name)
    {
        var copy = new SceneObject(name)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            Draws = source.Draws,
        };
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        context.Map[source] = copy;
        context.Map[source.Transform] = copy.Transform;
        var components = source.Components;
        copy.ReserveComponents(components.Count);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.destroyed)
            {
                continue;
            }
            var clone = PlanOf(component.GetType()).Create();
            clone.SetEnabledSilently(component.Enabled);
            copy.AddComponentSilently(clone);
            context.Map[component] = clone;
            context.Components.Add((component, clone));
        }
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.destroyed)
            {
                continue;
            }
            var childCopy = CopyObject(child.SceneObject, context, child.SceneObject.Name);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }
        return copy;
    }
}
