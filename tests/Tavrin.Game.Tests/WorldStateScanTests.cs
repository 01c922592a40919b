using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tavrin.Engine;

namespace Tavrin.Game.Tests;

/// <summary>
/// Many worlds play side by side in one process (a replay watched over the player's game, the server's checkers, these
/// tests), so nothing that changes in play may live in a static field: it belongs to the world that plays it. This
/// reads the game and the engine and lists every static field that is neither a constant nor a read-only table or
/// cache; the few left are each explained.
/// </summary>
public class WorldStateScanTests
{
    // Type.Field: why it may stay program-wide.
    private static readonly Dictionary<string, string> Explained = new()
    {
        ["Tavrin.Engine.World.current"] = "the world each thread is stepping: one per thread, never shared",
        ["Tavrin.Engine.World.resting"] = "between frames, the world the running code made last: it follows that code's own flow",
        ["Tavrin.Engine.WorldLocalSlots.last"] = "counts the slot numbers of the worlds' own state, one per type, handed out once",
        ["Tavrin.Engine.Scene.HandlerSet.cache"] = "the handlers each component type has, the same in every world (concurrent)",
        ["Tavrin.Engine.Scene.Instantiation.plans"] = "how each component type is copied, the same in every world (concurrent)",
        ["Tavrin.Engine.Scene.Instantiation.resets"] = "how each component type is made fresh for reuse, the same in every world (concurrent)",
        ["Tavrin.Engine.Scene.Instantiation.refusals"] = "why a makeup cannot be reused, the same in every world (concurrent)",
        ["Tavrin.Engine.Scene.Instantiation.spare"] = "a scratch context for copying, one per thread",
        ["Tavrin.Engine.Particles.BufferShelf`1.shelves"] = "emitters' spare arrays, one set per thread, each thread stepping worlds of its own",
        ["Tavrin.Engine.Scene.Makeup.known"] = "one makeup per list of component types, the same in every world (locked)",
        ["Tavrin.Engine.Scene.Transform.NoChildren"] = "the empty child list every leaf shares; a transform makes its own before it adds a child",
        ["Tavrin.Engine.Scene.ValueArrays.comparers"] = "how each value type's arrays compare, the same in every world (concurrent)",
        ["Tavrin.Engine.Storage.StorageProbe.attached"] = "probes on files and folders, each on a path of its own (locked); no run reads them",
        ["Tavrin.Engine.Text.NumberText.table"] = "the texts of small numbers, made once and published whole",
        ["Tavrin.Engine.Text.NumberText.preparing"] = "that the texts of small numbers are being made, so they are made once",
        ["Tavrin.Engine.Text.NumberText.making"] = "which stretch of large numbers' texts a worker is making, so one is made at a time (interlocked)",
        ["Tavrin.Engine.Text.NumberText.nextFarSlot"] = "where the next stretch of large numbers' texts goes among the few kept; every world reads the same texts",
        ["Tavrin.Engine.Text.StrokeFontAccents.Above"] = "a table of the font, filled where it is declared",
        ["Tavrin.Engine.Text.StrokeFontAccents.CaronBesideX"] = "a table of the font, filled where it is declared",
        ["Tavrin.Engine.Timing.Wait.gameWaits"] = "waits hold no state; shared per length, one set per thread",
        ["Tavrin.Engine.Timing.Wait.realWaits"] = "waits hold no state; shared per length, one set per thread",
        ["Tavrin.Game.Online.AuthController.announced"] = "the accounts whose sign-in this program said, once a session whatever world; no run reads it (locked)",
        ["Tavrin.Game.Ship.Pickup.buffNames"] = "the buff named by each pickup's object name, the same in every world (concurrent)",
        ["Tavrin.Game.UI.BuffRadialSlider.iconPaths"] = "the icon path of each buff, the same in every world (concurrent)",
    };

    private static readonly Type[] MutableCollections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>),
        typeof(SortedSet<>), typeof(LinkedList<>), typeof(ConcurrentDictionary<,>), typeof(ConcurrentQueue<>), typeof(ConcurrentBag<>),
        typeof(ConditionalWeakTable<,>), typeof(AsyncLocal<>), typeof(ThreadLocal<>),
    ];

    [Fact]
    public void NoStaticFieldOfTheGameOrTheEngineChangesInPlay()
    {
        var found = new List<string>();
        foreach (var assembly in new[] { typeof(TavrinGame).Assembly, typeof(World).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (ChangesInPlay(type, field) && !Explained.ContainsKey(Name(type, field)))
                    {
                        found.Add(Name(type, field) + " : " + field.FieldType.Name + (field.IsInitOnly ? " (readonly)" : ""));
                    }
                }
            }
        }
        Assert.True(found.Count == 0, "Static fields that may change in play:\n" + string.Join("\n", found.Order()));
    }

    private static string Name(Type type, FieldInfo field) => type.FullName + "." + field.Name;

    private static bool ChangesInPlay(Type type, FieldInfo field)
    {
        if (field.IsLiteral)
        {
            return false;
        }
        // The compiler's caches of lambdas that capture nothing and of delegates made from methods: filled once, never changed.
        if (type.IsDefined(typeof(CompilerGeneratedAttribute)) && (field.Name.StartsWith("<>9", StringComparison.Ordinal) || type.Name == "<>O"))
        {
            return false;
        }
        if (type.FullName!.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal))
        {
            return false;
        }
        if (!field.IsInitOnly)
        {
            return true;
        }
        // A read-only field may still hold something that changes: a list, a dictionary, a set, a value per thread or
        // per flow of work, or an array of them.
        var held = field.FieldType;
        while (held.IsArray)
        {
            held = held.GetElementType()!;
        }
        return held.IsGenericType && MutableCollections.Contains(held.GetGenericTypeDefinition())
            || held == typeof(ArrayList) || held == typeof(Hashtable);
    }
}
