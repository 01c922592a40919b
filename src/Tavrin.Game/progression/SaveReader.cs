/*
 * Turns the bytes of a save into a Save in two stages: NrbfDecoder builds a graph of records, then
 * Read walks it from the root and copies the values out. Missions and Table unpack the collections
 * under the root; Mission picks the class for one record and fills it, with Numbers and Texts
 * unpacking its options. Expect checks a record's type name and Int fetches a number, both
 * reporting a mismatch as InvalidDataException. No state is kept between calls, and the Save is
 * built only from parts that have all been read. SaveFormat supplies the names and limits, and
 * SaveWriter lays out the same graph.
 */
using System.Formats.Nrbf;

namespace Tavrin.Game;

/// <summary>
/// Reads a save file into a fresh <see cref="Save"/> without trusting it: the records are decoded by a reader
/// that creates no object a file names, then only the game's own record names are mapped, member by member, onto
/// new game objects. Anything else (another root, an unknown record, a wrong member type, an oversize table or
/// string) makes the whole file unreadable, so a damaged file never half-replaces the player's progress.
/// </summary>
internal static class SaveReader
{
    /// <summary>The save in <paramref name="bytes"/>; throws when the bytes are not one this game wrote.</summary>
    public static Save Read(byte[] bytes)
    {
        // Checked before decoding, so the decoder never starts on an oversize file.
        if (bytes.Length > SaveFormat.MaxFileBytes)
        {
            throw new InvalidDataException($"The save is {bytes.Length} bytes, more than {SaveFormat.MaxFileBytes}.");
        }
        using var stream = new MemoryStream(bytes, writable: false);
        // The stream must stay open after decoding, because its position is read below to find
        // where the decoder stopped.
        var root = NrbfDecoder.Decode(stream, out var records, leaveOpen: true);
        if (records.Count > SaveFormat.MaxRecords)
        {
            throw new InvalidDataException($"The save holds {records.Count} records, more than {SaveFormat.MaxRecords}.");
        }
        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException("The save has bytes after its end record.");
        }
        // A root that is not a class record becomes null in the cast, and Expect reports it as
        // missing.
        var save = Expect(root as ClassRecord, SaveFormat.SaveType, "the root");
        // The type name alone does not say which assembly a class belongs to. Only the assembly's
        // simple name is compared, so a different stored version number passes.
        if (save.TypeName.AssemblyName?.Name != SaveFormat.Library)
        {
            throw new InvalidDataException($"The root belongs to '{save.TypeName.AssemblyName?.FullName}', not to the game.");
        }
        var missions = save.GetClassRecord("missions");
        return new Save
        {
            coins = Int(save, "coins"),
            missions = missions is null ? null : Missions(missions),
            upgrades = Table(save, "upgrades"),
            bestStats = Table(save, "bestStats"),
        };
    }

    /// <summary>
    /// Reads the stored form of a List: a backing array plus the count in use. The array may be
    /// longer than the count, so slots from _size on are ignored. SaveWriter's empty array with
    /// _size 0 comes back as an empty list, not null.
    /// </summary>
    private static List<Mission> Missions(ClassRecord list)
    {
        Expect(list, SaveFormat.MissionListType, "missions");
        var size = Int(list, "_size");
        var items = list.GetArrayRecord("_items") as SZArrayRecord<SerializationRecord>
            ?? throw new InvalidDataException("The mission list has no items.");
        if (size < 0 || size > items.Length || size > SaveFormat.MaxMissions)
        {
            throw new InvalidDataException($"The mission list says it holds {size} missions.");
        }
        var elements = items.GetArray();
        var missions = new List<Mission>(size);
        for (var i = 0; i < size; i++)
        {
            // The cast gives null for an empty slot and for a record that is not a class, so
            // either one inside the counted range rejects the save.
            missions.Add(Mission(elements[i] as ClassRecord ?? throw new InvalidDataException("The mission list holds a gap.")));
        }
        return missions;
    }

    // Only the four kinds this game has; each is made through its own constructor for stored records.
    private static Mission Mission(ClassRecord record)
    {
        if (record.TypeName.AssemblyName?.Name != SaveFormat.Library)
        {
            throw new InvalidDataException($"A mission belongs to '{record.TypeName.AssemblyName?.FullName}', not to the game.");
        }
        // The member name differs in case between the kinds: the shoot mission stores texts under
        // "MissionOptions", the other three store numbers under "missionOptions".
        Mission mission = record.TypeName.FullName switch
        {
            SaveFormat.DistanceMissionType => new DistanceMission(Numbers(record, "missionOptions")),
            SaveFormat.KillMissionType => new KillMission(Numbers(record, "missionOptions")),
            SaveFormat.PickupMissionType => new PickupMission(Numbers(record, "missionOptions")),
            SaveFormat.ShootMissionType => new ShootMission(Texts(record, "MissionOptions")),
            var other => throw new InvalidDataException($"The save holds a mission of the unknown kind '{other}'."),
        };
        mission.NameOfObject = Text(record, "NameOfObject");
        mission.objective = Text(record, "objective");
        mission.toComplete = Int(record, "toComplete");
        // Both progress values are restored, since PanelManager.EndGame compares their sums to
        // decide whether missions advanced.
        mission.progress = Int(record, "progress");
        mission.cacheProgress = Int(record, "cacheProgress");
        mission.reward = Int(record, "reward");
        mission.perGame = record.GetBoolean("perGame");
        return mission;
    }

    /// <summary>
    /// Copies only the counted part of the backing array: items 5, 9, 0, 0 with _size 2 give a list
    /// of 5 and 9.
    /// </summary>
    private static List<int> Numbers(ClassRecord owner, string member)
    {
        var list = Expect(owner.GetClassRecord(member), SaveFormat.NumberListType, member);
        var items = list.GetArrayRecord("_items") as SZArrayRecord<int>
            ?? throw new InvalidDataException($"The list {member} holds no numbers.");
        var size = ListSize(list, items.Length, member);
        var stored = items.GetArray();
        var numbers = new List<int>(size);
        for (var i = 0; i < size; i++)
        {
            numbers.Add(stored[i]);
        }
        return numbers;
    }

    /// <summary>
    /// Works like Numbers, but each counted text also passes through Checked, so a null is refused
    /// there and ignored in the spare slots.
    /// </summary>
    private static List<string> Texts(ClassRecord owner, string member)
    {
        var list = Expect(owner.GetClassRecord(member), SaveFormat.TextListType, member);
        var items = list.GetArrayRecord("_items") as SZArrayRecord<string?>
            ?? throw new InvalidDataException($"The list {member} holds no texts.");
        var size = ListSize(list, items.Length, member);
        var texts = new List<string>(size);
        var stored = items.GetArray();
        for (var i = 0; i < size; i++)
        {
            texts.Add(Checked(stored[i], member));
        }
        return texts;
    }

    /// <summary>
    /// Keeps the callers' loops inside the array: with room for 4, a _size of 5 would make them
    /// read index 4, one past the end.
    /// </summary>
    private static int ListSize(ClassRecord list, int room, string member)
    {
        var size = Int(list, "_size");
        if (size < 0 || size > room || size > SaveFormat.MaxOptions)
        {
            throw new InvalidDataException($"The list {member} says it holds {size} entries in room for {room}.");
        }
        return size;
    }

    private static string Text(ClassRecord record, string member) => Checked(record.GetString(member), member);

    // Mission texts are drawn on the cards: nothing missing, overlong or with control characters gets through.
    private static string Checked(string? text, string member)
    {
        if (text is null)
        {
            throw new InvalidDataException($"The text {member} is missing.");
        }
        if (text.Length > SaveFormat.MaxTextLength)
        {
            throw new InvalidDataException($"The text {member} is {text.Length} characters long.");
        }
        // Line breaks and tabs count as control characters too, so an accepted text is a single
        // line.
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                throw new InvalidDataException($"The text {member} holds a control character.");
            }
        }
        return text;
    }

    /// <summary>
    /// Keeps a null table apart from an empty one: a null member gives null, a HashSize of 0 gives
    /// an empty dictionary.
    /// </summary>
    private static Dictionary<string, int>? Table(ClassRecord owner, string member)
    {
        var record = owner.GetClassRecord(member);
        if (record is null)
        {
            return null;
        }
        Expect(record, SaveFormat.TableType, member);
        // The stored comparer is only checked for its type; the new dictionary gets its own
        // ordinal one, so keys differing in case stay separate.
        Expect(record.GetClassRecord("Comparer"), SaveFormat.ComparerType, member + " comparer");
        var table = new Dictionary<string, int>(StringComparer.Ordinal);
        // Must come before the pairs are fetched, because SaveWriter leaves out the KeyValuePairs
        // member when HashSize is 0.
        if (Int(record, "HashSize") == 0)
        {
            return table;
        }
        var pairs = record.GetArrayRecord("KeyValuePairs") as SZArrayRecord<SerializationRecord>
            ?? throw new InvalidDataException($"The table {member} has no pairs.");
        // The length is known from the record, so the limit applies before GetArray builds the
        // array.
        if (pairs.Length > SaveFormat.MaxTableEntries)
        {
            throw new InvalidDataException($"The table {member} holds {pairs.Length} entries, more than {SaveFormat.MaxTableEntries}.");
        }
        foreach (var element in pairs.GetArray())
        {
            var pair = Expect(element as ClassRecord, SaveFormat.PairType, member + " entry");
            var key = pair.GetString("key") ?? throw new InvalidDataException($"An entry of {member} has no key.");
            if (key.Length > SaveFormat.MaxKeyLength)
            {
                throw new InvalidDataException($"A key of {member} is {key.Length} characters long.");
            }
            // TryAdd refuses a repeated key, where assigning through the indexer would silently
            // keep the last value.
            if (!table.TryAdd(key, Int(pair, "value")))
            {
                throw new InvalidDataException($"The table {member} holds the key '{key}' twice.");
            }
        }
        return table;
    }

    /// <summary>
    /// Returns the same record, now known not to be null, so calls can be chained. Only the type
    /// name is compared; Read and Mission check the assembly themselves.
    /// </summary>
    private static ClassRecord Expect(ClassRecord? record, string type, string what)
    {
        if (record is null)
        {
            throw new InvalidDataException($"The save has no {what}.");
        }
        if (record.TypeName.FullName != type)
        {
            throw new InvalidDataException($"The save's {what} is a '{record.TypeName.FullName}', not a '{type}'.");
        }
        return record;
    }

    /// <summary>
    /// The presence check makes the error name both class and member; a member of another type
    /// fails inside GetInt32 instead.
    /// </summary>
    private static int Int(ClassRecord record, string member)
    {
        if (!record.HasMember(member))
        {
            throw new InvalidDataException($"A '{record.TypeName.FullName}' has no member '{member}'.");
        }
        return record.GetInt32(member);
    }
}
