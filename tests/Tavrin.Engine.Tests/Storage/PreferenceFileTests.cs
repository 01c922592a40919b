/*
 * Each test puts a preferences file into its own temporary folder, opens a PreferenceStore on it
 * and checks the values the store gives, the lines in the RecordingLogger and what is left on
 * disk. Refusals set on a StorageProbe play the part of locks, missing permissions and read-only
 * folders. What was really written is proved by opening a second store on the same path, since the
 * first one also answers from memory. The last test runs the store inside a TestWorld, where
 * frames and the quit decide when it writes.
 */
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Tests.Storage;

/// <summary>What the preference store makes of damaged, unreadable and unwritable files, and when it writes.</summary>
public class PreferenceFileTests
{
    /// <summary>
    /// The random name gives each call an empty folder, so the pattern in Aside can only match
    /// files set aside by the same test.
    /// </summary>
    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;

    private static string[] Aside(string folder) => Directory.GetFiles(folder, "preferences.json.unreadable-*");

    public static TheoryData<string, string> WrongShapes => new()
    {
        { "null integer", """{ "hiScore": { "int": null } }""" },
        { "null string", """{ "playerName": { "string": null } }""" },
        { "repeated key", """{ "Music": { "float": 0.5 }, "Music": { "float": 0.7 } }""" },
        { "infinite level", """{ "Music": { "float": 1e400 } }""" },
        { "integer too large", """{ "hiScore": { "int": 1e12 } }""" },
        { "string as integer", """{ "hiScore": { "int": "12" } }""" },
        { "unknown kind", """{ "hiScore": { "long": 12 } }""" },
        { "two kinds", """{ "hiScore": { "int": 1, "float": 2 } }""" },
        { "array root", """[1, 2]""" },
        { "bad escape", """{ "playerName": { "string": "\ud800" } }""" },
        { "not UTF-8", "{ \"playerName\": { \"string\": \"\xff\" } }" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void AValueOfTheWrongShapeSetsTheFileAsideAndTheStoreGoesOn(string what, string text)
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "preferences.json");
        // The cast turns the character U+00FF into the single byte 0xFF, which can't occur in
        // UTF-8. Encoding the text normally would give the valid pair C3 BF and spoil the case, so
        // the label in the row must match this one exactly.
        var bytes = what == "not UTF-8" ? text.Select(c => (byte)c).ToArray() : System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(path, bytes);
        var log = new RecordingLogger();

        var store = new PreferenceStore(path, log);

        // One bad value costs the whole file: with the repeated key, neither 0.5 nor 0.7 is kept
        // for Music.
        Assert.False(store.HasKey("hiScore") || store.HasKey("Music") || store.HasKey("playerName"));
        var error = Assert.Single(log.Errors);
        Assert.Contains(path, error);
        Assert.Contains("kept as", error);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Aside(folder))));
        // Every later write and the quit's flush work.
        store.SetFloat("Music", 0.3f);
        store.Flush();
        Assert.Equal(0.3f, new PreferenceStore(path, log).GetFloat("Music"));
    }

    [Fact]
    public void AValueThatCannotBeWrittenIsRefusedAndTheStoreStillWrites()
    {
        var path = Path.Combine(NewFolder(), "preferences.json");
        var log = new RecordingLogger();
        var store = new PreferenceStore(path, log);
        // JSON has no number for infinity or NaN, so these must be turned away when set. Gamma,
        // set after them, shows that they don't spoil the write for the good values.
        store.SetFloat("Music", float.PositiveInfinity);
        store.SetFloat("SFX", float.NaN);
        store.SetFloat("Gamma", 2f);
        store.Flush();
        var again = new PreferenceStore(path, log);
        Assert.False(again.HasKey("Music") || again.HasKey("SFX"));
        Assert.Equal(2f, again.GetFloat("Gamma"));
        Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("not a finite number")));
    }

    [Fact]
    public void AFileLockedByAnotherProgramIsKeptAsideNotWrittenOver()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, """{ "Music": { "float": 0.25 } }""");
        var log = new RecordingLogger();
        PreferenceStore store;
        // Only reads are refused, and only while the constructor runs, so the locked file can
        // still be moved. The asLocked flag makes the difference from the permission test below,
        // where the file stays in place.
        using (StorageProbe.Attach(path).Refuse(StorageOperation.Read, asLocked: true))
        {
            store = new PreferenceStore(path, log);
        }
        // The caller's default comes back, not the 0.25 in the file that couldn't be read.
        Assert.Equal(1f, store.GetFloat("Music", 1f));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("could not be opened"));
        store.SetFloat("SFX", 0.5f);
        store.Flush();
        // The player's old settings are still there to recover, beside the new file.
        Assert.Equal(0.25f, new PreferenceStore(Assert.Single(Aside(folder)), log).GetFloat("Music"));
        Assert.Equal(0.5f, new PreferenceStore(path, log).GetFloat("SFX"));
    }

    [Fact]
    public void AFileWithoutReadPermissionIsLeftWhereItIsAndNotWrittenOver()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "preferences.json");
        const string kept = """{ "Music": { "float": 0.25 } }""";
        File.WriteAllText(path, kept);
        var log = new RecordingLogger();
        PreferenceStore store;
        using (StorageProbe.Attach(path).Refuse(StorageOperation.Read))
        {
            store = new PreferenceStore(path, log);
        }
        // The refusal has ended by now and the disk would take a write, so the unchanged file
        // checked below shows that the store itself holds back. The new value lives in memory
        // only.
        store.SetFloat("SFX", 0.5f);
        store.Flush();
        Assert.Equal(0.5f, store.GetFloat("SFX"));
        Assert.Empty(Aside(folder));
        Assert.Equal(kept, File.ReadAllText(path));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("permission denied") && e.Contains("left where it is"));
    }

    [Fact]
    public void InAReadOnlyFolderADamagedFileIsLeftAsItIsAndNeverWrittenOver()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, "{ not json");
        var log = new RecordingLogger();
        // Reading still works here, so the store finds the damage but can't move the file aside.
        // The probe stays attached to the end of the test, so it covers the later calls as well.
        using var readOnly = StorageProbe.Attach(folder).Refuse(StorageOperation.Change);

        var store = new PreferenceStore(path, log);
        store.SetInt("hiScore", 3);
        store.Flush();
        // DeleteAll would also change the file, so it has to respect the same ban on writing as
        // Flush.
        store.DeleteAll();

        Assert.Equal("{ not json", File.ReadAllText(path));
        Assert.Empty(Aside(folder));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("nor moved aside"));
        Assert.Contains(log.Lines, l => l.Text.Contains("is not written this session"));
        Assert.Equal(0, readOnly.Count(StorageOperation.Write));
    }

    [Fact]
    public void AReadOnlyFolderWithAGoodFileReadsItAndReportsTheFailedWrite()
    {
        var folder = NewFolder();
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, """{ "Music": { "float": 0.25 } }""");
        var log = new RecordingLogger();
        using var readOnly = StorageProbe.Attach(folder).Refuse(StorageOperation.Change);
        var store = new PreferenceStore(path, log);
        // Unlike the damaged file above, this one was read, so the store does try to write. The
        // failure is reported, memory keeps 0.5 and the disk keeps 0.25.
        store.SetFloat("Music", 0.5f);
        store.Flush();
        Assert.Equal(0.5f, store.GetFloat("Music"));
        Assert.Contains(log.Errors, e => e.Contains(path) && e.Contains("could not be written"));
        Assert.Contains("0.25", File.ReadAllText(path));
    }

    [Fact]
    public void ASliderDragIsOneWriteOnceItRestsAndAQuitWritesWhatIsLeft()
    {
        using var test = new TestWorld();
        var store = test.World.Preferences;
        using var probe = StorageProbe.Attach(store.Path);
        // Fifty steps, one a frame, as a drag across the whole track.
        for (var step = 1; step <= 50; step++)
        {
            // Each step is a new value, so each frame has a change to save. The fifty frames last
            // about 0.83 s at 60 a second, too short for the write that a long drag forces.
            store.SetFloat("Music", step / 50f);
            test.Host.Frame();
        }
        Assert.Equal(0, store.WriteCount);
        // The quiet time is turned into frames at 60 a second, with one more to cover the fraction
        // lost in the cast.
        test.Host.Frames((int)(PreferenceStore.QuietSeconds * 60) + 1);
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(1f, new PreferenceStore(store.Path, new RecordingLogger()).GetFloat("Music"));

        // A drag that never rests is still written about once a second.
        for (var step = 0; step < 180; step++)
        {
            // Two values take turns because setting the same one again would not count as a
            // change.
            store.SetFloat("SFX", step % 2 == 0 ? 0.2f : 0.4f);
            test.Host.Frame();
        }
        // The count includes the write from the first drag. 180 frames are 3 s, which adds two or
        // three more, so 3 or 4 in all.
        Assert.InRange(store.WriteCount, 3, 4);

        store.SetFloat("Music", 0.125f);
        test.World.Quit();
        Assert.False(store.HasPendingChanges);
        Assert.Equal(0.125f, new PreferenceStore(store.Path, new RecordingLogger()).GetFloat("Music"));
        // The probe was attached before the first write, and it sees one move for each write the
        // store counts.
        Assert.Equal(store.WriteCount, probe.Count(StorageOperation.Move));
    }
}
