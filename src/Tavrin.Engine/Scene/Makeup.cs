namespace Tavrin.Engine.Scene;

/// <summary>
/// The component types of an object, in order: objects of one makeup can be made into copies of one another.
/// One instance per distinct list of types, so makeups compare by reference.
/// </summary>
internal sealed class Makeup
{
    private static readonly Dictionary<string, Makeup> known = new();
    private static readonly object gate = new();

    private Makeup(Type[] types) => Types = types;

    public Type[] Types { get; }

    /// <summary>The makeup of <paramref name="components"/>.</summary>
    public static Makeup Of(IReadOnlyList<Component> components)
    {
        var types = new Type[components.Count];
        for (var i = 0; i < types.Length; i++)
        {
            types[i] = components[i].GetType();
        }
        // Worked out once per object and kept on it, so a name for the list is cheap enough as the key.
        var key = string.Join('|', types.Select(t => t.AssemblyQualifiedName));
        lock (gate)
        {
            if (!known.TryGetValue(key, out var makeup))
            {
                makeup = new Makeup(types);
                known[key] = makeup;
            }
            return makeup;
        }
    }
}
