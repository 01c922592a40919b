using System.Reflection;

namespace Tavrin.Engine.Scene;

/// <summary>
/// Gets instantiation ready ahead of need. Each component type's copy plan is compiled, and its handlers are found, the first
/// time a copy needs them: a few milliseconds a type, most of it spent once a session in the expression compiler.
/// <see cref="PrepareOnWorker"/> does that for the component types of the given assemblies on a worker, while the
/// main thread gets on with something else (opening the window), so the first scene's copies find them made.
/// </summary>
public static class CopyPlans
{
    public static void PrepareOnWorker(params Assembly[] assemblies)
    {
        ThreadPool.UnsafeQueueUserWorkItem(static list =>
        {
            foreach (var assembly in list)
            {
                foreach (var type in ComponentTypes(assembly))
                {
                    try
                    {
                        Instantiation.Prepare(type);
                    }
                    catch (Exception)
                    {
                        // Nothing is kept for a type whose plan cannot be made (one without a constructor taking no
                        // arguments): its first copy tries again and reports what is wrong, as it always did.
                    }
                }
            }
        }, assemblies, preferLocal: false);
    }

    private static IEnumerable<Type> ComponentTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        return types.Where(t => t is { IsAbstract: false, ContainsGenericParameters: false } && t.IsSubclassOf(typeof(Component)))!;
    }
}
