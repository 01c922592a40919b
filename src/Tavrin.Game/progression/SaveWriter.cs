using Tavrin.Engine.Storage;

namespace Tavrin.Game;

/// <summary>
/// Lays out a <see cref="Save"/> as an MS-NRBF object graph: the root first, every object it refers to after the
/// record that refers to it, each class's member names and types written once (later objects of the class reuse
/// them), and every string written once, later uses referring to it by id.
/// </summary>
internal sealed class SaveWriter
{
    /// <summary>
    /// The order is a contract with WriteGraph, which writes coins, missions, upgrades and
    /// bestStats in exactly this sequence.
    /// </summary>
    private static readonly NrbfMember[] SaveMembers =
    {
        NrbfMember.Int32("coins"),
        NrbfMember.SystemClass("missions", SaveFormat.MissionListType),
        NrbfMember.SystemClass("upgrades", SaveFormat.TableType),
        NrbfMember.SystemClass("bestStats", SaveFormat.TableType),
    };

    private static readonly NrbfMember[] MissionListMembers =
    {
        NrbfMember.Class("_items", SaveFormat.MissionArrayType, LibraryId),
        NrbfMember.Int32("_size"),
        NrbfMember.Int32("_version"),
    };

    // A table that never held an entry has no pairs member at all, so tables come in two shapes.
    private static readonly NrbfMember[] TableMembers =
    {
        NrbfMember.Int32("Version"),
        NrbfMember.SystemClass("Comparer", SaveFormat.ComparerType),
        NrbfMember.Int32("HashSize"),
        NrbfMember.SystemClass("KeyValuePairs", SaveFormat.PairArrayType),
    };

    private static readonly NrbfMember[] PairMembers =
    {
        NrbfMember.String("key"),
        NrbfMember.Int32("value"),
    };

    /// <summary>
    /// Takes the id right after the root's. Being a constant, it can be used by the static member
    /// arrays above whatever their initialisation order.
    /// </summary>
    private const int LibraryId = SaveFormat.RootId + 1;

    private readonly NrbfWriter output = new(4096);
    private readonly Queue<(int Id, Action<int> Write)> later = new();
    private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Type, int Members), int> classes = new();
    private int lastId = LibraryId;

    /// <summary>The whole file for <paramref name="save"/>.</summary>
    public static byte[] Write(Save save)
    {
        var writer = new SaveWriter();
        writer.WriteGraph(save);
        return writer.output.Written.ToArray();
    }

    private void WriteGraph(Save save)
    {
        output.WriteHeader(SaveFormat.RootId);
        output.WriteLibrary(LibraryId, SaveFormat.Library);
        BeginClass(SaveFormat.RootId, SaveFormat.SaveType, SaveMembers, LibraryId);
        output.WriteInt32(save.coins);
        Reference(id => MissionList(id));
        Table(save.upgrades);
        Table(save.bestStats);
        while (later.TryDequeue(out var next))
        {
            next.Write(next.Id);
        }
        output.WriteMessageEnd();
    }

    private void MissionList(int id)
    {
        BeginClass(id, SaveFormat.MissionListType, MissionListMembers, null);
        Reference(items => output.WriteClassArray(items, 0, SaveFormat.MissionType, LibraryId));
        output.WriteInt32(0);
        output.WriteInt32(0);
    }

    private void Table(Dictionary<string, int>? table)
    {
        if (table is null)
        {
            output.WriteNull();
            return;
        }
        // The pairs are taken now, in the table's order; the records are written after the root's members.
        var pairs = table.ToArray();
        var hashSize = table.EnsureCapacity(0);
        Reference(id =>
        {
            var members = hashSize == 0 ? TableMembers.AsSpan(0, 3) : TableMembers;
            BeginClass(id, SaveFormat.TableType, members, null);
            output.WriteInt32(pairs.Length);
            Reference(comparer => BeginClass(comparer, SaveFormat.ComparerType, ReadOnlySpan<NrbfMember>.Empty, null));
            output.WriteInt32(hashSize);
            if (hashSize != 0)
            {
                Reference(array => Pairs(array, pairs));
            }
        });
    }

    private void Pairs(int id, KeyValuePair<string, int>[] pairs)
    {
        output.WriteSystemClassArray(id, pairs.Length, SaveFormat.PairType);
        foreach (var pair in pairs)
        {
            Reference(record =>
            {
                BeginClass(record, SaveFormat.PairType, PairMembers, null);
                String(pair.Key);
                output.WriteInt32(pair.Value);
            });
        }
    }

    /// <summary>
    /// The first object of a shape writes the full layout and its id becomes the metadata id; a
    /// second KillMission, say, only names that id. A null library marks a platform type.
    /// </summary>
    private void BeginClass(int id, string type, ReadOnlySpan<NrbfMember> members, int? library)
    {
        if (classes.TryGetValue((type, members.Length), out var metadata))
        {
            output.WriteClassWithId(id, metadata);
            return;
        }
        classes.Add((type, members.Length), id);
        if (library is { } libraryId)
        {
            output.WriteClass(id, type, libraryId, members);
        }
        else
        {
            output.WriteSystemClass(id, type, members);
        }
    }

    /// <summary>Refers to a new object here and writes it, through <paramref name="write"/>, after everything before it.</summary>
    private void Reference(Action<int> write)
    {
        // The id is fixed before the body exists, which lets the reference precede the object it
        // names.
        var id = ++lastId;
        output.WriteReference(id);
        later.Enqueue((id, write));
    }

    /// <summary>
    /// Written in place, not queued. For a new shoot mission that drew "Close Call", the text is
    /// stored at NameOfObject, and the options list, written later, refers back to it.
    /// </summary>
    private void String(string? value)
    {
        if (value is null)
        {
            output.WriteNull();
        }
        else if (strings.TryGetValue(value, out var id))
        {
            output.WriteReference(id);
        }
        else
        {
            id = ++lastId;
            strings.Add(value, id);
            output.WriteString(id, value);
        }
    }
}
