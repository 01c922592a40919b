using System.Collections.Concurrent;

namespace Tavrin.Engine.Scene;

/// <summary>
/// Copies an object hierarchy. Each component is made with its constructor (so private run-time state starts
/// from its defaults), then takes the source's public fields and fields marked <see cref="SerializedAttribute"/>,
/// through a <see cref="CopyPlan"/> compiled once per component type. References to objects, transforms or
/// components inside the copied hierarchy are pointed into the copy; references outside it stay. Arrays and lists
/// are copied element by element under the same rule. A copy of a pooled template is made, object by object,
/// from destroyed objects of the same template and makeup where the scene has one ready (see <see cref="SceneObject.Pooled"/>):
/// their components are first put back as their constructor made them (<see cref="ResetPlan"/>), then copied into.
/// </summary>
internal static class Instantiation
{
    private static readonly ConcurrentDictionary<Type, CopyPlan> plans = new();
    private static readonly ConcurrentDictionary<Type, ResetPlan> resets = new();
    private static readonly ConcurrentDictionary<Makeup, string> refusals = new();

    [ThreadStatic]
    private static CopyContext? spare;

    /// <summary>Copies <paramref name="template"/>, from destroyed objects kept by <paramref name="scene"/> when the template is pooled.</summary>
    public static SceneObject Copy(SceneObject template, Scene? scene = null)
    {
        // A context is taken for the copy and given back after, so a copy made while another is under way gets its own.
        var context = spare ?? new CopyContext();
        spare = null;
        try
        {
            var reuse = scene is not null && scene.ReusesObjects && (template.Pooled || template.recyclable) ? scene : null;
            var root = CopyObject(template, context, template.CloneName, reuse);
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

    /// <summary>Makes the copy plan and finds the handlers of a component type now, instead of at its first copy.</summary>
    internal static void Prepare(Type type)
    {
        PlanOf(type);
        HandlerSet.For(type);
    }

    private static ResetPlan ResetPlanOf(Type type) => resets.GetOrAdd(type, static t => ResetPlan.For(t, PlanOf(t).Create));

    /// <summary>Why objects of the makeup cannot be reused, or an empty text when they can.</summary>
    private static string RefusalOf(Makeup makeup) => refusals.GetOrAdd(makeup, static m =>
        string.Join(" ", m.Types.Select(t => ResetPlanOf(t).Refusal).Where(r => r is not null).Distinct()));

    /// <summary>Why copies of <paramref name="source"/> and its children could not be made from destroyed objects, or null.</summary>
    public static string? ReuseRefusal(SceneObject source)
    {
        var found = new List<string>();
        Collect(source);
        return found.Count == 0 ? null : string.Join(" ", found.Distinct());

        void Collect(SceneObject obj)
        {
            if (RefusalOf(obj.Makeup) is { Length: > 0 } refusal)
            {
                found.Add(refusal);
            }
            foreach (var child in obj.Transform.Children)
            {
                Collect(child.SceneObject);
            }
        }
    }

    private static SceneObject CopyObject(SceneObject source, CopyContext context, string name, Scene? reuse)
    {
        var components = source.Components;
        var origin = source.origin ?? source;
        var copy = reuse is not null && Reusable(source) ? reuse.TakeReused(origin, source.Makeup) : null;
        var reused = copy is not null;
        if (copy is null)
        {
            copy = new SceneObject(name);
        }
        else
        {
            copy.PrepareForReuse(name);
        }
        copy.recyclable = reuse is not null;
        copy.origin = reuse is not null ? origin : null;
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.Draws = source.Draws;
        copy.SetActiveSilently(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        context.Map[source] = copy;
        context.Map[source.Transform] = copy.Transform;
        if (!reused)
        {
            copy.ReserveComponents(components.Count);
        }
        var ownComponents = copy.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.destroyed)
            {
                continue;
            }
            Component clone;
            if (reused)
            {
                // The same types in the same order (the makeup): the i-th is put back as new.
                clone = ownComponents[i];
                context.Reused.Add(clone);
                clone.ResetLifecycle();
                ResetPlanOf(clone.GetType()).Reset?.Invoke(clone);
                clone.PrepareForReuse();
            }
            else
            {
                clone = PlanOf(component.GetType()).Create();
                copy.AddComponentSilently(clone);
            }
            clone.SetEnabledSilently(component.Enabled);
            context.Map[component] = clone;
            context.Components.Add((component, clone));
        }
        if (reuse is not null && !reused && ownComponents.Count == components.Count)
        {
            // Every component was copied: the copy has the source's makeup, kept for when it is destroyed.
            copy.makeup = source.Makeup;
        }
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.destroyed)
            {
                continue;
            }
            var childCopy = CopyObject(child.SceneObject, context, child.SceneObject.Name, reuse);
            childCopy.Transform.SetParent(copy.Transform, keepWorldPlacement: false);
        }
        return copy;
    }

    /// <summary>True when a copy of <paramref name="source"/> can be made from a destroyed object: all its components alive and reusable.</summary>
    private static bool Reusable(SceneObject source)
    {
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].destroyed)
            {
                return false;
            }
        }
        return RefusalOf(source.Makeup).Length == 0;
    }
}
