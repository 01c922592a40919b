using System.Formats.Nrbf;

namespace Tavrin.Game.Progression;

/// <summary>
/// Reads a save file into a fresh <see cref="Save"/> without trusting it: the records are decoded by a reader
/// that creates no object a file names, then only the game's own record names are mapped, member by member, onto
/// new game objects. Anything else (another root, an unknown record, a wrong member type, an oversize table or
/// string, an item array longer than any list the game keeps) makes the whole file unreadable, so a damaged file
/// never half-replaces the player's progress. No array is materialised before its length is checked, so the work
/// and memory a file costs are bounded by its size (the save manager reads at most <see cref="SaveFormat.MaxFileBytes"/>). Values that decode but make no sense (a negative balance or
/// count, an upgrade past its last level, a reward beyond any mission's) are brought into range, and each such
/// correction is reported to the caller.
/// </summary>
internal static class SaveReader
{
    /// <summary>
    /// The save in <paramref name="bytes"/>; throws when the bytes are not one this game wrote. What had to be
    /// brought into range is added to <paramref name="corrections"/>, one line each.
    /// </summary>
    public static Save Read(byte[] bytes, ICollection<string>? corrections = null)
    {
        var fixes = corrections ?? new List<string>();
        using var stream = new MemoryStream(bytes, writable: false);
        var root = NrbfDecoder.Decode(stream, out var records, leaveOpen: true);
        if (records.Count > SaveFormat.MaxRecords)
        {
            throw new InvalidDataException($"The save holds {records.Count} records, more than {SaveFormat.MaxRecords}.");
        }
        if (stream.Position != stream.Length)
        {
            throw new InvalidDataException("The save has bytes after its end record.");
        }
        var save = Expect(root as ClassRecord, SaveFormat.SaveType, "root");
        if (save.TypeName.AssemblyName?.Name != SaveFormat.Library)
        {
            throw new InvalidDataException($"The root belongs to '{save.TypeName.AssemblyName?.FullName}', not to the game.");
        }
        var missions = save.GetClassRecord("missions");
        var result = new Save
        {
            coins = InRange(Int(save, "coins"), 0, int.MaxValue, "the coin balance", fixes),
            missions = missions is null ? null : Missions(missions, fixes),
            upgrades = Table(save, "upgrades"),
            bestStats = Table(save, "bestStats"),
            recentDestroyed = save.HasMember(SaveFormat.RecentDestroyed) ? Recent(save, fixes) : null,
        };
        if (result.upgrades is { } upgrades)
        {
            foreach (var key in upgrades.Keys.ToList())
            {
                upgrades[key] = InRange(upgrades[key], 0, SaveFormat.MaxLevel(key), $"the upgrade {key}", fixes);
            }
        }
        if (result.bestStats is { } bests)
        {
            foreach (var key in bests.Keys.ToList())
            {
                bests[key] = InRange(bests[key], 0, int.MaxValue, $"the best {key}", fixes);
            }
        }
        return result;
    }

    private static List<Mission> Missions(ClassRecord list, ICollection<string> fixes)
    {
        Expect(list, SaveFormat.MissionListType, "missions");
        var size = Int(list, "_size");
        var items = Items<SerializationRecord>(list, "missions");
        if (size < 0 || size > items.Length || size > RandomMissionGiver.MissionCount)
        {
            throw new InvalidDataException($"The mission list says it holds {size} missions.");
        }
        var elements = items.GetArray();
        var missions = new List<Mission>(size);
        for (var i = 0; i < size; i++)
        {
            missions.Add(Mission(elements[i] as ClassRecord ?? throw new InvalidDataException("The mission list holds a gap."), fixes));
        }
        return missions;
    }

    // An item array is only read once its length is known to fit a list of the game's.
    private static SZArrayRecord<T> Items<T>(ClassRecord list, string member)
    {
        var items = list.GetArrayRecord("_items") as SZArrayRecord<T>
            ?? throw new InvalidDataException($"The list {member} has no items of the right kind.");
        if (items.Length > SaveFormat.MaxListRoom)
        {
            throw new InvalidDataException($"The list {member} has room for {items.Length} items, more than {SaveFormat.MaxListRoom}.");
        }
        return items;
    }

    // Only the four kinds this game has; each is made through its own constructor for stored records.
    private static Mission Mission(ClassRecord record, ICollection<string> fixes)
    {
        if (record.TypeName.AssemblyName?.Name != SaveFormat.Library)
        {
            throw new InvalidDataException($"A mission belongs to '{record.TypeName.AssemblyName?.FullName}', not to the game.");
        }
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
        var what = $"the mission '{mission.objective}'";
        mission.toComplete = InRange(Int(record, "toComplete"), 1, SaveFormat.MaxTarget, what + "'s target", fixes);
        mission.progress = InRange(Int(record, "progress"), 0, mission.toComplete, what + "'s progress", fixes);
        mission.cacheProgress = InRange(Int(record, "cacheProgress"), 0, mission.toComplete, what + "'s recorded progress", fixes);
        mission.reward = InRange(Int(record, "reward"), 0, SaveFormat.MaxReward, what + "'s reward", fixes);
        mission.perGame = record.GetBoolean("perGame");
        return mission;
    }

    private static int[]? Recent(ClassRecord save, ICollection<string> fixes)
    {
        var record = save.GetArrayRecord(SaveFormat.RecentDestroyed);
        if (record is null)
        {
            return null;
        }
        var counts = record as SZArrayRecord<int> ?? throw new InvalidDataException("The last runs' counts are not a list of whole numbers.");
        if (counts.Length > Stats.KeptRuns)
        {
            throw new InvalidDataException($"The save keeps {counts.Length} recent runs, more than {Stats.KeptRuns}.");
        }
        var runs = counts.GetArray();
        for (var i = 0; i < runs.Length; i++)
        {
            runs[i] = InRange(runs[i], 0, int.MaxValue, "a recent run's destroy count", fixes);
        }
        return runs;
    }

    private static int InRange(int value, int min, int max, string what, ICollection<string> fixes)
    {
        var kept = Math.Clamp(value, min, max);
        if (kept != value)
        {
            fixes.Add($"{what} was {value}, out of {min}..{max}; {kept} is used");
        }
        return kept;
    }

    private static List<int> Numbers(ClassRecord owner, string member)
    {
        var list = Expect(owner.GetClassRecord(member), SaveFormat.NumberListType, member);
        var items = Items<int>(list, member);
        var size = ListSize(list, items.Length, member);
        var stored = items.GetArray();
        var numbers = new List<int>(size);
        for (var i = 0; i < size; i++)
        {
            numbers.Add(stored[i]);
        }
        return numbers;
    }

    private static List<string> Texts(ClassRecord owner, string member)
    {
        var list = Expect(owner.GetClassRecord(member), SaveFormat.TextListType, member);
        var items = Items<string?>(list, member);
        var size = ListSize(list, items.Length, member);
        var texts = new List<string>(size);
        var stored = items.GetArray();
        for (var i = 0; i < size; i++)
        {
            texts.Add(Checked(stored[i], member));
        }
        return texts;
    }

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
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                throw new InvalidDataException($"The text {member} holds a control character.");
            }
        }
        return text;
    }

    private static Dictionary<string, int>? Table(ClassRecord owner, string member)
    {
        var record = owner.GetClassRecord(member);
        if (record is null)
        {
            return null;
        }
        Expect(record, SaveFormat.TableType, member);
        Expect(record.GetClassRecord("Comparer"), SaveFormat.ComparerType, member + " comparer");
        // The table keeps the bucket count it was stored with, so the next save writes it back the same.
        var hashSize = Int(record, "HashSize");
        if (hashSize < 0)
        {
            throw new InvalidDataException($"The table {member} has {hashSize} buckets.");
        }
        var table = new Dictionary<string, int>(Math.Min(hashSize, SaveFormat.MaxHashSize), StringComparer.Ordinal);
        if (hashSize == 0)
        {
            return table;
        }
        var pairs = record.GetArrayRecord("KeyValuePairs") as SZArrayRecord<SerializationRecord>
            ?? throw new InvalidDataException($"The table {member} has no pairs.");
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
            if (!table.TryAdd(key, Int(pair, "value")))
            {
                throw new InvalidDataException($"The table {member} holds the key '{key}' twice.");
            }
        }
        return table;
    }

    private static ClassRecord Expect(ClassRecord? record, string type, string what)
    {
        if (record is null)
        {
            throw new InvalidDataException($"The save has no {what} record.");
        }
        if (record.TypeName.FullName != type)
        {
            throw new InvalidDataException($"The save's {what} record is a '{record.TypeName.FullName}', not a '{type}'.");
        }
        return record;
    }

    private static int Int(ClassRecord record, string member)
    {
        if (!record.HasMember(member))
        {
            throw new InvalidDataException($"A '{record.TypeName.FullName}' has no member '{member}'.");
        }
        return record.GetInt32(member);
    }
}
