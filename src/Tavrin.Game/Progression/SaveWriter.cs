/*
 * Turns a save's in-memory objects into file bytes by working off a queue. The root's members are
 * written at once; a nested object first gets only an id and a queued delegate, and the loop in
 * WriteGraph runs these delegates, which may queue more, until none is left. One counter numbers
 * objects and strings alike, and the ids of strings, class layouts and the comparer are remembered
 * for later uses. Values go out without names, so the output calls for a record must follow the
 * order of its member table. This state belongs to one file, so Write makes a new instance per
 * call.
 */
using Tavrin.Engine.Storage;

namespace Tavrin.Game.Progression;

/// <summary>
/// Lays out a <see cref="Save"/> as an MS-NRBF object graph: the root first, every object it refers to after the
/// record that refers to it, each class's member names and types written once (later objects of the class reuse
/// them), every string written once, later uses referring to it by id, and the one default comparer both tables
/// share written once as well.
/// </summary>
internal sealed class SaveWriter
{
    /// <summary>
    /// WriteGraph writes the values in exactly this order. SaveReader finds them by name, so a
    /// renamed member would make it fail or miss the value.
    /// </summary>
    private static readonly NrbfMember[] SaveMembers =
    {
        NrbfMember.Int32("coins"),
        NrbfMember.SystemClass("missions", SaveFormat.MissionListType),
        NrbfMember.SystemClass("upgrades", SaveFormat.TableType),
        NrbfMember.SystemClass("bestStats", SaveFormat.TableType),
        NrbfMember.Int32Array(SaveFormat.RecentDestroyed),
    };

    private static readonly NrbfMember[] MissionListMembers =
    {
        NrbfMember.Class("_items", SaveFormat.MissionArrayType, LibraryId),
        NrbfMember.Int32("_size"),
        NrbfMember.Int32("_version"),
    };

    private static readonly NrbfMember[] NumberOptionMissionMembers = MissionMembers(NrbfMember.SystemClass("missionOptions", SaveFormat.NumberListType));

    /// <summary>
    /// The options member starts with a capital here and a small letter in the other missions;
    /// SaveReader asks for each spelling exactly.
    /// </summary>
    private static readonly NrbfMember[] ShootMissionMembers = MissionMembers(NrbfMember.SystemClass("MissionOptions", SaveFormat.TextListType));

    private static readonly NrbfMember[] NumberListMembers =
    {
        NrbfMember.Int32Array("_items"),
        NrbfMember.Int32("_size"),
        NrbfMember.Int32("_version"),
    };

    private static readonly NrbfMember[] TextListMembers =
    {
        NrbfMember.StringArray("_items"),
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
    /// The library holds id 2, so the first object or string numbered after it gets 3.
    /// </summary>
    private const int LibraryId = SaveFormat.RootId + 1;

    private readonly NrbfWriter output = new(4096);
    /// <summary>
    /// First in, first out: the root's own objects are all written before anything they refer to in
    /// turn.
    /// </summary>
    private readonly Queue<(int Id, Action<int> Write)> later = new();
    private readonly Dictionary<string, int> strings = new(StringComparer.Ordinal);
    /// <summary>
    /// The value is the id of the first object written with that layout. The member count is part
    /// of the key because tables have either three or four members under one type name.
    /// </summary>
    private readonly Dictionary<(string Type, int Members), int> classes = new();
    private int lastId = LibraryId;
    private int? comparerId;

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
        if (save.missions is { } missions)
        {
            // The array fixes count and elements now, since the delegate runs only after the
            // root's members are written.
            var copy = missions.ToArray();
            Reference(id => MissionList(id, copy));
        }
        else
        {
            output.WriteNull();
        }
        Table(save.upgrades);
        Table(save.bestStats);
        if (save.recentDestroyed is { } recent)
        {
            Reference(array => output.WriteInt32Array(array, recent));
        }
        else
        {
            output.WriteNull();
        }
        // A delegate may add to the queue while it runs, so the end record can only follow once
        // the queue is empty.
        while (later.TryDequeue(out var next))
        {
            next.Write(next.Id);
        }
        output.WriteMessageEnd();
    }

    private static NrbfMember[] MissionMembers(NrbfMember options) => new[]
    {
        options,
        NrbfMember.String("NameOfObject"),
        NrbfMember.String("objective"),
        NrbfMember.Int32("toComplete"),
        NrbfMember.Int32("progress"),
        NrbfMember.Int32("cacheProgress"),
        NrbfMember.Int32("reward"),
        NrbfMember.Boolean("perGame"),
    };

    private void MissionList(int id, Mission[] missions)
    {
        BeginClass(id, SaveFormat.MissionListType, MissionListMembers, null);
        Reference(items =>
        {
            // The announced length must match the references that follow directly; the mission
            // records themselves come later from the queue.
            output.WriteClassArray(items, missions.Length, SaveFormat.MissionType, LibraryId);
            foreach (var mission in missions)
            {
                Reference(record => MissionRecord(record, mission));
            }
        });
        // The array has no spare room, so its length is also the count. SaveReader rejects a count
        // above RandomMissionGiver.MissionCount.
        output.WriteInt32(missions.Length);
        // A saved copy of the list has never been changed.
        output.WriteInt32(0);
    }

    private void MissionRecord(int id, Mission mission)
    {
        // A new kind of mission needs a case here, a type name in SaveFormat and a case in
        // SaveReader. The throw comes while SaveManager.Save is still encoding, before it calls
        // the file's Write.
        switch (mission)
        {
            case ShootMission shoot:
                BeginClass(id, SaveFormat.ShootMissionType, ShootMissionMembers, LibraryId);
                Reference(list => TextList(list, shoot.Options));
                break;
            case DistanceMission distance:
                NumberOptionMission(id, SaveFormat.DistanceMissionType, distance.Options);
                break;
            case KillMission kill:
                NumberOptionMission(id, SaveFormat.KillMissionType, kill.Options);
                break;
            case PickupMission pickup:
                NumberOptionMission(id, SaveFormat.PickupMissionType, pickup.Options);
                break;
            default:
                throw new ArgumentException($"A {mission.GetType().Name} cannot be saved.", nameof(mission));
        }
        String(mission.NameOfObject);
        String(mission.objective);
        output.WriteInt32(mission.toComplete);
        output.WriteInt32(mission.progress);
        output.WriteInt32(mission.cacheProgress);
        output.WriteInt32(mission.reward);
        output.WriteBoolean(mission.perGame);
    }

    private void NumberOptionMission(int id, string type, IReadOnlyList<int> options)
    {
        BeginClass(id, type, NumberOptionMissionMembers, LibraryId);
        Reference(list => NumberList(list, options));
    }

    // Lists are stored as the platform lays them out: an item array with spare room, the count and a change counter.
    private void NumberList(int id, IReadOnlyList<int> values)
    {
        BeginClass(id, SaveFormat.NumberListType, NumberListMembers, null);
        // Options 2, 3, 5 become the items 2, 3, 5, 0 with a count of 3; SaveReader takes only the
        // first three.
        var items = new int[Math.Max(SaveFormat.ListStartCapacity, values.Count)];
        for (var i = 0; i < values.Count; i++)
        {
            items[i] = values[i];
        }
        Reference(array => output.WriteInt32Array(array, items));
        output.WriteInt32(values.Count);
        // This is the change counter: a list filled by one Add per entry has changed that many
        // times.
        output.WriteInt32(values.Count);
    }

    private void TextList(int id, IReadOnlyList<string> values)
    {
        BeginClass(id, SaveFormat.TextListType, TextListMembers, null);
        var length = Math.Max(SaveFormat.ListStartCapacity, values.Count);
        Reference(array =>
        {
            output.WriteStringArray(array, length);
            foreach (var value in values)
            {
                String(value);
            }
            // Three texts leave one null to fill the room of four. SaveReader stops at the count,
            // so its check for missing texts never meets the padding.
            output.WriteNulls(length - values.Count);
        });
        output.WriteInt32(values.Count);
        output.WriteInt32(values.Count);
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
        // EnsureCapacity(0) grows nothing and returns the present capacity, which is 0 for a table
        // that has allocated no buckets.
        var hashSize = table.EnsureCapacity(0);
        Reference(id =>
        {
            // With no buckets the pairs member is cut off, and SaveReader returns before asking
            // for it. An empty table that has buckets keeps all four members and stores an array
            // of length 0.
            var members = hashSize == 0 ? TableMembers.AsSpan(0, 3) : TableMembers;
            BeginClass(id, SaveFormat.TableType, members, null);
            output.WriteInt32(pairs.Length);
            // Both tables use the one default comparer: its record is written once, the second table refers to it.
            if (comparerId is { } comparer)
            {
                output.WriteReference(comparer);
            }
            else
            {
                Reference(record => BeginClass(record, SaveFormat.ComparerType, ReadOnlySpan<NrbfMember>.Empty, null));
                // Reference has just raised lastId to the comparer's id and only queued its
                // record, so this must stay directly after that call.
                comparerId = lastId;
            }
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
            // Each pair is a record of its own, while its key is written inside that record or, if
            // the text appeared before, as a reference to it.
            Reference(record =>
            {
                BeginClass(record, SaveFormat.PairType, PairMembers, null);
                String(pair.Key);
                output.WriteInt32(pair.Value);
            });
        }
    }

    private void BeginClass(int id, string type, ReadOnlySpan<NrbfMember> members, int? library)
    {
        // A repeated layout stores just the new id and the id of the first object that described
        // it. The caller writes the member values next in both cases.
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
        // The id is fixed when the reference is written, and the queue hands the same one to the
        // delegate, so both ends match.
        var id = ++lastId;
        output.WriteReference(id);
        later.Enqueue((id, write));
    }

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
            // Unlike an object, a new string is written in place rather than queued, so its id can
            // be larger than those of objects still waiting.
            id = ++lastId;
            strings.Add(value, id);
            output.WriteString(id, value);
        }
    }
}
