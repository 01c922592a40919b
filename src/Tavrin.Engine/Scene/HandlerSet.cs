/*
 * Works out which engine calls a component type overrides, so that callers can test a flag instead
 * of reflecting again. For looks the type up in a shared cache and runs Discover on a miss; the
 * resulting set is immutable.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tavrin.Engine.Scene;

/// <summary>Which handlers a component type overrides, found once per type by reflection and cached.</summary>
public sealed class HandlerSet
{
    private static readonly ConcurrentDictionary<Type, HandlerSet> cache = new();

    /// <summary>
    /// Names are matched as text, so renaming a handler on Component without changing its row
    /// silently drops the flag.
    /// </summary>
    private static readonly (string Method, Handler Flag)[] table =
    {
        ("OnCreated", Handler.Created),
        ("OnEnabled", Handler.Enabled),
        ("OnDisabled", Handler.Disabled),
        ("OnFirstFrame", Handler.FirstFrame),
        ("OnFrame", Handler.Frame),
        ("OnPhysicsStep", Handler.PhysicsStep),
        ("OnAfterFrame", Handler.AfterFrame),
        ("OnContactBegin", Handler.ContactBegin),
        ("OnContactStay", Handler.ContactStay),
        ("OnContactEnd", Handler.ContactEnd),
        ("OnBecameVisible", Handler.BecameVisible),
        ("OnBecameInvisible", Handler.BecameInvisible),
        ("OnChildrenChanged", Handler.ChildrenChanged),
        ("OnTapped", Handler.Tapped),
        ("OnQuitting", Handler.Quitting),
        ("OnInterfacePass", Handler.InterfacePass),
        ("OnDestroyed", Handler.Destroyed),
    };

    private HandlerSet(Handler flags) => Flags = flags;

    public Handler Flags { get; }

    /// <summary>
    /// Given several flags combined, true if any one is present; None gives false.
    /// </summary>
    public bool Has(Handler handler) => (Flags & handler) != 0;

    /// <summary>
    /// Threads racing on a new type may both run Discover, but all receive the one stored instance.
    /// </summary>
    public static HandlerSet For(Type type) => cache.GetOrAdd(type, Discover);

    private static HandlerSet Discover(Type type)
    {
        var flags = Handler.None;
        foreach (var (name, flag) in table)
        {
            // Stops before Component, whose own declarations are not overrides; an override
            // inherited from an intermediate class counts.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // An override's base definition leads back to Component; a same-named method that
                // hides or overloads it leads elsewhere and is passed over.
                if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component))
                {
                    flags |= flag;
                    break;
                }
            }
        }
        // Overriding just OnFrame and OnDestroyed gives 16 | 65536 = 65552.
        return new HandlerSet(flags);
    }
}
