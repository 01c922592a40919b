/*
 * Each test writes a good file through the real class, then mutates its bytes with a seeded random
 * and opens the result again and again. The log decides what is expected: no error means the file
 * was read and must be untouched, an error means it must lie aside with the same bytes. After that
 * check each case uses the opened object once more, to show that it still works. All cases of a
 * test share one folder, so each must clear away what it set aside.
 */
using System.Text.Json.Nodes;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.Tests.Services;
using Tavrin.Engine.Storage;
using Tavrin.Fuzzing;

namespace Tavrin.Engine.Tests.Storage;

/// <summary>
/// Seeded fuzzing of the preference and local database readers: real files mutated (bytes flipped, cut, repeated,
/// numbers and lengths made huge, nesting made deep). No case may throw, cost memory out of proportion to the file,
/// or lose the file: it is either read as it stands or kept aside byte for byte.
/// </summary>
public class StorageFuzzTests
{
    /// <summary>
    /// The outbox and account test runs a third of this, 500 rounds, and mutates two files in each.
    /// </summary>
    private const int Cases = 1500;

    /// <summary>
    /// Call this straight after opening, before anything is written, because a write replaces the
    /// file that is compared here.
    /// </summary>
    private static void AssertKeptOrRead(string folder, string name, byte[] bytes, bool read)
    {
        var aside = Directory.GetFiles(folder, name + ".unreadable-*");
        if (read)
        {
            Assert.Empty(aside);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, name)));
        }
        else
        {
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(aside)));
            // A copy left behind would make the next case find two files aside, or one where none
            // is expected.
            File.Delete(aside[0]);
        }
    }

    [Fact]
    public void MutatedPreferenceFilesNeverThrowAndAreReadOrKept()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;
        var path = Path.Combine(folder, "preferences.json");
        var seed = new PreferenceStore(path, new RecordingLogger());
        seed.SetFloat("Music", 0.5f);
        seed.SetFloat("SFX", 0.0001f);
        seed.SetInt("hiScore", 120_000);
        // The ë takes two bytes in UTF-8, so a cut or a flipped byte can also land inside a
        // character.
        seed.SetString("playerName", "Zoë");
        seed.Flush();
        var good = File.ReadAllBytes(path);
        // The fixed seed gives the same mutations on each run, so a failing case can be repeated.
        var random = new Random(20261224);
        for (var i = 0; i < Cases; i++)
        {
            var bytes = FileMutator.Mutate(random, good, binary: false);
            File.WriteAllBytes(path, bytes);
            var log = new RecordingLogger();
            // This counter covers the current thread only, so work on other threads does not
            // disturb the measurement.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var store = new PreferenceStore(path, log);
            // The limit is a fixed megabyte plus 64 bytes for each byte of the file: a file of 200
            // bytes may cost 1,012,800. A huge length written in a small file must not be believed
            // and allocated.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1_000_000 + 64L * bytes.Length);
            AssertKeptOrRead(folder, "preferences.json", bytes, read: !log.Errors.Any());
            store.SetInt("case", i);
            store.Flush();
            Assert.Equal(i, new PreferenceStore(path, log).GetInt("case"));
        }
    }

    [Fact]
    public async Task MutatedDatabaseFilesNeverThrowAndAreReadOrKept()
    {
        using var test = new TestWorld();
        var first = new LocalRealtimeDatabase(test.World);
        foreach (var (id, name, score) in new[] { ("a1", "Ana", 30), ("b2", "Bo", 12), ("c3", "Zoë", 50_000) })
        {
            await first.RootReference.Child("scores").Child(id).SetValueAsync(new JsonObject { ["name"] = name, ["score"] = score, ["uid"] = id });
        }
        var path = first.FilePath;
        var good = File.ReadAllBytes(path);
        var random = new Random(1224);
        for (var i = 0; i < Cases; i++)
        {
            var bytes = FileMutator.Mutate(random, good, binary: false);
            File.WriteAllBytes(path, bytes);
            // One world and its log serve all the cases, so a case is judged by whether the count
            // grows while the database opens, not by the count itself.
            var errors = test.World.LogCounts.Error;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var database = new LocalRealtimeDatabase(test.World);
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1_000_000 + 64L * bytes.Length);
            AssertKeptOrRead(test.Folder, LocalRealtimeDatabase.FileName, bytes, read: test.World.LogCounts.Error == errors);
            await database.RootReference.Child("case").SetValueAsync(i);
            Assert.Equal(i, (await new LocalRealtimeDatabase(test.World).RootReference.Child("case").GetValueAsync()).Value!.GetValue<int>());
        }
    }
    [Fact]
    public async Task MutatedOutboxAndAccountFilesNeverThrowAndAreReadOrKept()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;
        var outboxPath = Path.Combine(folder, RemoteOutbox.FileName);
        var first = new RemoteOutbox(folder, new RecordingLogger());
        first.Put("scores/me", """{"name":"Zoë","score":120,"replay":"AAEC"}""");
        first.Put("daily/2026-12-24/me", null);
        // Put has no flush after it, so both entries, one with a value and one with null, must
        // already be on disk here.
        var goodOutbox = File.ReadAllBytes(outboxPath);
        // With two dollar signs only the double braces are filled in, and the single ones stay as
        // JSON.
        var goodAccount = System.Text.Encoding.UTF8.GetBytes($$"""{"server":"{{NewAccountsHandler.Server}}","userId":"u-1","token":"secret-token"}""");
        var accountPath = Path.Combine(folder, RemoteAnonymousSignIn.FileName);
        using var connection = new RemoteConnection(NewAccountsHandler.Server, null, new NewAccountsHandler());
        var random = new Random(2412);
        for (var i = 0; i < Cases / 3; i++)
        {
            var bytes = FileMutator.Mutate(random, goodOutbox, binary: false);
            File.WriteAllBytes(outboxPath, bytes);
            var log = new RecordingLogger();
            var outbox = new RemoteOutbox(folder, log);
            AssertKeptOrRead(folder, RemoteOutbox.FileName, bytes, read: !log.Errors.Any());
            outbox.Put("scores/me", $$"""{"score":{{i}}}""");
            // Contains is used because a mutated outbox that was still readable may hold other
            // entries beside this one.
            Assert.Contains(new RemoteOutbox(folder, log).Snapshot(), w => w.Value == $$"""{"score":{{i}}}""");

            bytes = FileMutator.Mutate(random, goodAccount, binary: false);
            File.WriteAllBytes(accountPath, bytes);
            log = new RecordingLogger();
            var user = await new RemoteAnonymousSignIn(connection, folder, log).SignInAnonymouslyAsync();
            if (log.Errors.Any())
            {
                // The account file is checked only after signing in, so just the copy set aside
                // can be compared with the mutated bytes.
                AssertKeptOrRead(folder, RemoteAnonymousSignIn.FileName, bytes, read: false);
            }
            else
            {
                // A file that reads is used, or (an account of another server) replaced by this server's account.
                Assert.Empty(Directory.GetFiles(folder, RemoteAnonymousSignIn.FileName + ".unreadable-*"));
            }
            // Whatever became of the file, signing in must end with a user id.
            Assert.False(string.IsNullOrEmpty(user.UserId));
        }
    }
}
