/*
 * Tests the local realtime database: ordered listeners, replacing and removing values, child
 * order, persistence, and recovery from unreadable files. Each test makes its own TestWorld, whose
 * folder holds the database file, so tests share no data. Writes are awaited as tasks, while
 * listeners are heard only when the host runs a frame. The order of writes, frames and assertions
 * therefore matters in the listener test.
 */
using System.Text.Json.Nodes;
using Tavrin.Engine.Services;

namespace Tavrin.Engine.Tests.Services;

public class LocalDatabaseTests
{
    private static JsonObject Row(string name, int score) => new() { ["name"] = name, ["score"] = score };

    private static string[] Keys(DataSnapshot snapshot) => snapshot.Children.Select(c => c.Key!).ToArray();

    private static Task<DataSnapshot> Read(DatabaseQuery query) => query.GetValueAsync();

    [Fact]
    public async Task AnOrderedListenerHearsTheTableOnTheMainThreadAfterEveryChange()
    {
        using var test = new TestWorld();
        var database = new LocalRealtimeDatabase(test.World);
        var scores = database.RootReference.Child("scores");
        var heard = new List<(string[] Keys, int Thread)>();
        // The thread id is stored with the keys so that the test can prove notifications never run
        // on the writing worker.
        EventHandler<ValueChangedEventArgs> handler = (_, e) => heard.Add((Keys(e.Snapshot!), Environment.CurrentManagedThreadId));
        scores.OrderByChild("score").ValueChanged += handler;
        // Subscribing does not call the handler; the first notification waits for the next frame
        // and carries an empty table, since nothing is stored yet.
        Assert.Empty(heard);
        test.Host.Frame();
        Assert.Equal(new[] { Array.Empty<string>() }, heard.Select(h => h.Keys));

        // Two writes in one frame, one of them from a worker thread, reach the listener as one notification.
        await scores.Child("a").SetValueAsync(Row("Ana", 30));
        var worker = new Thread(() => database.RootReference.Child("scores/b").SetValueAsync(Row("Bo", 12)));
        worker.Start();
        // Join waits for the call, not for the task it returned, so the change must be registered
        // by the time SetValueAsync returns.
        worker.Join();
        await scores.Child("c").SetValueAsync(Row("Cy", 50));
        // The one entry is still the initial empty table; all three writes wait for the next
        // frame.
        Assert.Single(heard);
        test.Host.Frame();
        // Ascending by score: b has 12, a has 30 and c has 50.
        Assert.Equal(new[] { "b", "a", "c" }, heard[^1].Keys);
        Assert.All(heard, h => Assert.Equal(Environment.CurrentManagedThreadId, h.Thread));

        await scores.Child("a").RemoveValueAsync();
        // This write lies outside the listener's path. Together with the removal it yields one
        // notification, making three: the initial table, the batch of writes and this one.
        await database.RootReference.Child("elsewhere").SetValueAsync(1);
        test.Host.Frame();
        Assert.Equal(3, heard.Count);
        Assert.Equal(new[] { "b", "c" }, heard[^1].Keys);

        // Removed through an equal query, not the same object.
        scores.OrderByChild("score").ValueChanged -= handler;
        await scores.Child("d").SetValueAsync(Row("Di", 5));
        test.Host.Frames(2);
        Assert.Equal(3, heard.Count);
        Assert.Equal(0, database.ListenerCount);
    }

    [Fact]
    public async Task WritesReplaceWholeValuesAndRemovalsLeaveNoEmptyObjects()
    {
        using var test = new TestWorld();
        var database = new LocalRealtimeDatabase(test.World);
        var row = database.RootReference.Child("scores").Child("me");
        await row.SetValueAsync(Row("Ana", 3));
        await row.SetValueAsync(new JsonObject { ["score"] = 4 });
        var snapshot = await Read(row);
        // The second write held only a score, so the name from the first is gone: setting a value
        // does not merge.
        Assert.False(snapshot.HasChild("name"));
        Assert.Equal("4", snapshot.Child("score").Text);

        await row.RemoveValueAsync();
        // "me" was the only row, so its removal takes the emptied "scores" object with it.
        Assert.False((await Read(database.RootReference.Child("scores"))).Exists);
        Assert.Throws<ArgumentException>(() => database.RootReference.Child("bad.key"));
    }

    [Fact]
    public async Task ChildrenOrderByValueKindThenValueThenKey()
    {
        using var test = new TestWorld();
        var database = new LocalRealtimeDatabase(test.World);
        var table = new JsonObject
        {
            ["text"] = new JsonObject { ["v"] = "abc" },
            ["big"] = new JsonObject { ["v"] = 10 },
            ["none"] = new JsonObject { ["other"] = 1 },
            ["small"] = new JsonObject { ["v"] = 2.5 },
            ["tieB"] = new JsonObject { ["v"] = 7 },
            ["tieA"] = new JsonObject { ["v"] = 7 },
            ["yes"] = new JsonObject { ["v"] = true },
            ["no"] = new JsonObject { ["v"] = false },
        };
        await database.RootReference.Child("t").SetValueAsync(table);
        var ordered = await Read(database.RootReference.Child("t").OrderByChild("v"));
        // A missing value comes first, then false, true, the numbers 2.5, 7, 7 and 10, and last
        // the text. The two sevens are settled by key, which puts tieA before tieB although tieB
        // was added first.
        Assert.Equal(new[] { "none", "no", "yes", "small", "tieA", "tieB", "big", "text" }, Keys(ordered));
        // Without OrderByChild the children come in key order, not in the order they were
        // inserted.
        Assert.Equal(new[] { "big", "no", "none", "small", "text", "tieA", "tieB", "yes" }, Keys(await Read(database.RootReference.Child("t"))));
    }

    [Fact]
    public async Task TheTableSurvivesARestart()
    {
        using var test = new TestWorld();
        // Awaiting the write matters: a second database on the same folder reads the file next.
        await new LocalRealtimeDatabase(test.World).RootReference.Child("scores/me").SetValueAsync(Row("Ana", 9));
        var again = await Read(new LocalRealtimeDatabase(test.World).RootReference.Child("scores/me"));
        Assert.Equal("Ana", again.Child("name").Text);
        Assert.Equal("9", again.Child("score").Text);
        Assert.Empty(Directory.GetFiles(test.Folder, "*.tmp"));
    }

    /// <summary>
    /// In turn: no JSON, a root that is not an object, a key with a forbidden dot, objects nested
    /// 40 deep, and a text that alone fills MaxFileBytes, so the file exceeds the limit by its
    /// wrapping.
    /// </summary>
    public static TheoryData<string> UnreadableFiles() => new()
    {
        "not json at all",
        "[1, 2, 3]",
        "{\"bad.key\": 1}",
        string.Concat(Enumerable.Repeat("{\"a\":", 40)) + "1" + new string('}', 40),
        "{\"pad\": \"" + new string('x', LocalRealtimeDatabase.MaxFileBytes) + "\"}",
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public async Task AnUnreadableFileIsKeptAsideLoggedAndTheDatabaseStartsEmpty(string content)
    {
        using var test = new TestWorld();
        File.WriteAllText(Path.Combine(test.Folder, LocalRealtimeDatabase.FileName), content);
        var errors = test.World.LogCounts.Error;
        var database = new LocalRealtimeDatabase(test.World);
        Assert.Equal(errors + 1, test.World.LogCounts.Error);
        Assert.Equal(0, (await Read(database.RootReference)).ChildrenCount);
        // The rejected file is renamed or copied under a new name, so the player's data can still
        // be examined.
        Assert.Single(Directory.GetFiles(test.Folder, LocalRealtimeDatabase.FileName + ".unreadable-*"));
    }
}
