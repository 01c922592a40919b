/*
 * Gives the online account and the outbox damaged or overfull files and checks what is kept, what
 * is sent and in what order. Damage supplies contents for both kinds of file, Bytes turns a row
 * into what goes on disk, and AssertKeptAside compares that with the copy set aside. Requests
 * never leave the process: NewAccountsHandler answers sign-ins, and RecordingServer notes the path
 * of each row sent.
 */
using System.Text;
using Tavrin.Engine.Services.Remote;

namespace Tavrin.Engine.Tests.Services;

/// <summary>
/// What the online account and the outbox make of damaged files: the same reader and keep-aside as the save, the
/// preferences and the local database. No damage may throw; the file is kept aside byte for byte, one error names it,
/// and the game goes on (a new account, an empty outbox) and writes again.
/// </summary>
public class OnlineFileTests
{
    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;

    /// <summary>
    /// One table serves both readers: rows that are not broken as a whole carry the fault in
    /// "scores/me" for the outbox and in the account's fields as well. The nested brackets are
    /// balanced, so only their depth is at fault. In "oversize" the padding alone is MaxFileBytes
    /// long, and the 11 characters around it push the file over the limit.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "not JSON", "{ not json" },
        { "cut short", """{"scores/me": {"name": "Ana", "sc""" },
        { "array root", "[1, 2]" },
        { "repeated key", """{"scores/me": {"name": "Ana", "score": 3}, "scores/me": null, "userId": "u1", "userId": "u2", "token": "t"}""" },
        { "repeated key inside", """{"scores/me": {"score": 3, "score": 4}, "userId": {"a": 1, "a": 2}, "token": "t"}""" },
        { "wrong kinds", """{"scores/me": 12, "userId": 12, "token": ["t"], "server": false}""" },
        { "bad escape", """{"scores/\ud800": {"score": 1}, "userId": "\ud800", "token": "t"}""" },
        { "not UTF-8", "{\"scores/me\": {\"name\": \"\xff\"}, \"userId\": \"\xff\", \"token\": \"t\"}" },
        { "deep nesting", "{\"scores/me\": " + new string('[', 5000) + new string(']', 5000) + ", \"userId\": " + new string('[', 5000) + new string(']', 5000) + "}" },
        { "oversize", "{\"pad\": \"" + new string('x', RemoteOutbox.MaxFileBytes) + "\"}" },
    };

    /// <summary>
    /// In the C# string \xff is the character U+00FF, which UTF-8 would encode as two valid bytes.
    /// Casting each char to a byte writes a lone 0xFF instead, which can never occur in UTF-8.
    /// </summary>
    private static byte[] Bytes(string what, string text) =>
        what == "not UTF-8" ? text.Select(c => (byte)c).ToArray() : Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Expects exactly one error in the log and exactly one file set aside under this name, so it
    /// needs a new folder and a log that has seen nothing else go wrong.
    /// </summary>
    private static void AssertKeptAside(string folder, string name, byte[] bytes, RecordingLogger log)
    {
        var error = Assert.Single(log.Errors);
        Assert.Contains(Path.Combine(folder, name), error);
        Assert.Contains("kept as", error);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, name + ".unreadable-*"))));
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOutboxIsKeptAsideAndTheOutboxGoesOn(string what, string text)
    {
        var folder = NewFolder();
        var bytes = Bytes(what, text);
        File.WriteAllBytes(Path.Combine(folder, RemoteOutbox.FileName), bytes);
        var log = new RecordingLogger();

        var outbox = new RemoteOutbox(folder, log);

        Assert.Equal(0, outbox.Count);
        AssertKeptAside(folder, RemoteOutbox.FileName, bytes, log);
        outbox.Put("scores/me", """{"name":"Ana","score":7}""");
        // A second outbox on the same folder sees the row, so Put has reached the disk. Finding a
        // single row also shows that nothing from the damaged file came back.
        Assert.Equal("scores/me", Assert.Single(new RemoteOutbox(folder, log).Snapshot()).Key);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task ADamagedAccountFileIsKeptAsideAndANewAccountIsMade(string what, string text)
    {
        var folder = NewFolder();
        var bytes = Bytes(what, text);
        var path = Path.Combine(folder, RemoteAnonymousSignIn.FileName);
        File.WriteAllBytes(path, bytes);
        var log = new RecordingLogger();
        using var connection = new RemoteConnection(NewAccountsHandler.Server, null, new NewAccountsHandler());

        var user = await new RemoteAnonymousSignIn(connection, folder, log).SignInAnonymouslyAsync();

        // The handler numbers accounts from 1, so "made-1" means this was the first one it was
        // asked to make.
        Assert.Equal("made-1", user.UserId);
        AssertKeptAside(folder, RemoteAnonymousSignIn.FileName, bytes, log);
        Assert.Contains("made-1", File.ReadAllText(path));
        // The next sign-in, as at every scene load, reads the new file without a word.
        await new RemoteAnonymousSignIn(connection, folder, log).SignInAnonymouslyAsync();
        Assert.Single(log.Errors);
    }

    [Fact]
    public async Task ACrowdOfOtherRowsInTheOutboxIsNeverSentAndThePlayersBestGoesFirst()
    {
        using var test = new TestWorld();
        // Thousands of other players' rows waiting ahead of the player's own day row and best.
        var rows = Enumerable.Range(0, 2000).Select(i => $"\"scores/other-{i}\": {{\"name\": \"P{i}\", \"score\": {i}}}")
            .Append("\"daily/2026-12-24/me\": {\"name\": \"Ana\", \"score\": 4}")
            .Append("\"scores/me\": {\"name\": \"Ana\", \"score\": 90}");
        // Written before the database is built, so that its outbox finds these rows waiting.
        File.WriteAllText(Path.Combine(test.Folder, RemoteOutbox.FileName), "{" + string.Join(",", rows) + "}");
        var server = new RecordingServer();
        using var connection = new RemoteConnection(NewAccountsHandler.Server, null, server);
        var database = new RemoteRealtimeDatabase(connection, test.World);

        // Of the 2002 waiting rows only two belong to "me". Until the account is set there is no
        // player to match them against.
        connection.SetAccount("me", "token");

        // Sending goes on in the background, so the test polls until the outbox is empty and gives
        // up after 20 seconds.
        Assert.True(SpinWait.SpinUntil(() => database.Outbox.Count == 0, TimeSpan.FromSeconds(20)), "the outbox did not drain");
        // The file lists the daily row before the best, so this order comes from the outbox and
        // not from the file.
        Assert.Equal(new[] { "/v1/scores/me", "/v1/daily/2026-12-24/me" }, server.Paths);
        // Under 100 bytes means the other players' rows are gone from the disk too, not merely
        // passed over.
        Assert.True(new FileInfo(Path.Combine(test.Folder, RemoteOutbox.FileName)).Length < 100);
    }

    [Fact]
    public void HoweverManyRowsPileUpTheOutboxStaysBoundedAndKeepsTheAllTimeRow()
    {
        var folder = NewFolder();
        var outbox = new RemoteOutbox(folder, new RecordingLogger());
        outbox.Put("scores/me", """{"score":9}""");
        // Together with the first row this puts 3 * MaxRows + 1 rows. The all-time row is the
        // oldest and would be the first to go if age alone decided.
        for (var day = 0; day < 3 * RemoteOutbox.MaxRows; day++)
        {
            outbox.Put($"daily/day-{day}/me", """{"score":1}""");
        }
        Assert.Equal(RemoteOutbox.MaxRows, outbox.Count);
        Assert.Equal("scores/me", outbox.Snapshot("me")[0].Key);
        // Days count from 0, so this is the last row put: the newest daily rows stay and older
        // ones make room.
        Assert.Equal($"daily/day-{3 * RemoteOutbox.MaxRows - 1}/me", outbox.Snapshot("me")[^1].Key);
    }

    /// <summary>A server that takes every write and keeps the paths written, in order.</summary>
    private sealed class RecordingServer : HttpMessageHandler
    {
        private readonly List<string> paths = new();

        public string[] Paths
        {
            get
            {
                // Requests can arrive on other threads while the test reads, so both sides lock
                // the list, and the caller gets a copy.
                lock (paths)
                {
                    return paths.ToArray();
                }
            }
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (paths)
            {
                // Noted before the answer is returned, so a row the outbox drops after a
                // successful answer is already in the list.
                paths.Add(request.RequestUri!.AbsolutePath);
            }
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        }
    }
}
