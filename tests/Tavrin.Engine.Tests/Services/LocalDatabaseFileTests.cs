/*
 * Starts a local database on a file it cannot read or parse and checks that it works from memory
 * while the bytes on disk stay the same. Each test writes the file first, then uses StorageProbe
 * to refuse chosen operations, and only then builds the database, since the file is met in the
 * constructor.
 */
using System.Text.Json.Nodes;
using Tavrin.Engine.Services;
using Tavrin.Engine.Storage;

namespace Tavrin.Engine.Tests.Services;

/// <summary>What the local database makes of a file it cannot open, or cannot set aside.</summary>
public class LocalDatabaseFileTests
{
    private const string Table = """{"scores":{"me":{"name":"Ana","score":30}}}""";

    [Fact]
    public async Task AFileWithoutReadPermissionIsLeftAsItIsAndTheDatabaseStartsEmpty()
    {
        using var test = new TestWorld();
        var path = Path.Combine(test.Folder, LocalRealtimeDatabase.FileName);
        File.WriteAllText(path, Table);
        // Compared as a difference, so errors the world logged earlier do not matter.
        var errors = test.World.LogCounts.Error;
        LocalRealtimeDatabase database;
        // The refusal covers only the constructor, so the failing write further down rests on what
        // the database found at its start.
        using (StorageProbe.Attach(path).Refuse(StorageOperation.Read))
        {
            database = new LocalRealtimeDatabase(test.World);
        }
        Assert.Equal(errors + 1, test.World.LogCounts.Error);
        Assert.False((await database.RootReference.Child("scores").GetValueAsync()).Exists);
        // The session's rows live in memory; the player's file is neither moved nor written over.
        await Assert.ThrowsAnyAsync<IOException>(() => database.RootReference.Child("scores/you").SetValueAsync(new JsonObject { ["score"] = 1 }));
        Assert.Empty(Directory.GetFiles(test.Folder, LocalRealtimeDatabase.FileName + ".unreadable-*"));
        Assert.Equal(Table, File.ReadAllText(path));
    }

    [Fact]
    public async Task InAReadOnlyFolderADamagedFileStaysAndWritesFailWithoutTakingTheGameDown()
    {
        using var test = new TestWorld();
        var path = Path.Combine(test.Folder, LocalRealtimeDatabase.FileName);
        File.WriteAllText(path, "{\"scores\": [");
        using var readOnly = StorageProbe.Attach(test.Folder).Refuse(StorageOperation.Change);
        var database = new LocalRealtimeDatabase(test.World);

        // The task is held, not awaited here: the failure must arrive through the task, as an
        // exception thrown by the call itself would end the test.
        var write = database.RootReference.Child("scores/you").SetValueAsync(new JsonObject { ["score"] = 1 });

        await Assert.ThrowsAsync<IOException>(() => write);
        Assert.Equal("{\"scores\": [", File.ReadAllText(path));
        // The row is readable although its write failed, so memory is updated whether or not the
        // disk accepts the change.
        Assert.Equal(1, (await database.RootReference.Child("scores/you/score").GetValueAsync()).Value!.GetValue<int>());
    }
}
