/*
 * These tests cover the everyday round trip of PreferenceStore: values set, flushed and read back
 * by a new store on the same path. Fill and Filled give a known file with one value of each kind,
 * which the tests then reload or set again unchanged. The last test starts from a damaged file and
 * counts errors through a TestWorld's log.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;

    private static void Fill(PreferenceStore store)
    {
        store.SetInt("hiScore", 42);
        store.SetFloat("Music", 0.25f);
        store.SetString("playerName", "Nova");
    }

    /// <summary>A store at <paramref name="path"/> holding a value of each kind, written.</summary>
    private static PreferenceStore Filled(string path)
    {
        var store = new PreferenceStore(path, NullLogger.Instance);
        Fill(store);
        store.Flush();
        return store;
    }

    [Fact]
    public void ValuesSurviveAReload()
    {
        var path = Path.Combine(NewFolder(), "preferences.json");
        Filled(path);
        var again = new PreferenceStore(path, NullLogger.Instance);
        Assert.Equal(42, again.GetInt("hiScore"));
        Assert.Equal(0.25f, again.GetFloat("Music", 1f));
        Assert.Equal("Nova", again.GetString("playerName"));
        Assert.Equal(1f, again.GetFloat("SFX", 1f));
        // No Flush follows, so DeleteAll has to reach the disk by itself for the next store to
        // find the key gone.
        again.DeleteAll();
        Assert.False(new PreferenceStore(path, NullLogger.Instance).HasKey("hiScore"));
    }

    [Fact]
    public void SettingAValueItAlreadyHasWritesNothing()
    {
        var path = Path.Combine(NewFolder(), "preferences.json");
        var store = Filled(path);
        // With the file gone, any write shows at once, because it would create the file again.
        File.Delete(path);

        // The same values again, a key that is not there taken away, and time enough for a delayed write.
        Fill(store);
        store.DeleteKey("SFX");
        // Ten times the longest delay would bring any waiting write due, and the Flush after it
        // would write whatever was still pending.
        store.Tick(PreferenceStore.LongestDelaySeconds * 10);
        store.Flush();
        Assert.False(File.Exists(path), "An unchanged value was written again.");

        // One real change must still be written, which shows that the silence above was not a
        // store that had stopped writing.
        store.SetFloat("Music", 0.5f);
        store.Flush();
        Assert.Equal(0.5f, new PreferenceStore(path, NullLogger.Instance).GetFloat("Music"));
    }

    [Fact]
    public void ACorruptFileGivesDefaultsAnErrorAndIsKeptAside()
    {
        var folder = NewFolder();
        using var test = new TestWorld();
        var path = Path.Combine(folder, "preferences.json");
        File.WriteAllText(path, "{ not json");
        // The world's log may already hold errors, so the test compares against the count taken
        // before the store opens.
        var errorsBefore = test.World.LogCounts.Error;
        var store = new PreferenceStore(path, test.World.Log);
        Assert.Equal(0, store.GetInt("hiScore"));
        Assert.Equal(errorsBefore + 1, test.World.LogCounts.Error);
        Assert.Single(Directory.GetFiles(folder, "preferences.json.unreadable-*"));
        store.SetInt("hiScore", 3);
        store.Flush();
        Assert.Equal(3, new PreferenceStore(path, NullLogger.Instance).GetInt("hiScore"));
    }
}
