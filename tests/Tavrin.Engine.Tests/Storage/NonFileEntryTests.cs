using Tavrin.Engine.Logging;
using Tavrin.Engine.Services;
using Tavrin.Engine.Services.Remote;
using Tavrin.Engine.Storage;
using Tavrin.Engine.Tests.Services;
using Tavrin.Testing;

namespace Tavrin.Engine.Tests.Storage;

/// <summary>
/// A folder, a named pipe or a link to an endless device where a data file belongs: no start may hang on it or read it
/// for ever; it is said in one error naming the file and what is there, kept aside, and the file is written anew.
/// </summary>
public class NonFileEntryTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { PreferenceStore.FileName, LocalRealtimeDatabase.FileName, RemoteOutbox.FileName, RemoteAnonymousSignIn.FileName })
        {
            foreach (var kind in NonFileEntries.Kinds)
            {
                cases.Add(file, kind);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AnEntryThatIsNoFileIsSaidKeptAsideAndTheFileWrittenAnew(string file, string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var test = new TestWorld();
        // The local database lives in the world's own folder; the others are made on a folder of their own.
        var folder = file == LocalRealtimeDatabase.FileName ? test.Folder : Directory.CreateDirectory(Path.Combine(test.Folder, "data")).FullName;
        var path = Path.Combine(folder, file);
        NonFileEntries.Make(path, kind);
        var log = new RecordingLogger();
        var errorsBefore = test.World.LogCounts.Error;

        var start = Task.Run(async () =>
        {
            switch (file)
            {
                case PreferenceStore.FileName:
                    var store = new PreferenceStore(path, log);
                    store.SetInt("hiScore", 5);
                    store.Flush();
                    break;
                case LocalRealtimeDatabase.FileName:
                    await new LocalRealtimeDatabase(test.World).RootReference.Child("scores/me").SetValueAsync(5);
                    break;
                case RemoteOutbox.FileName:
                    new RemoteOutbox(folder, log).Put("scores/me", """{"score":5}""");
                    break;
                default:
                    using (var connection = new RemoteConnection(NewAccountsHandler.Server, null, new NewAccountsHandler()))
                    {
                        await new RemoteAnonymousSignIn(connection, folder, log).SignInAnonymouslyAsync();
                    }
                    break;
            }
        });

        // A start that hangs fails here instead of holding the test run.
        await start.WaitAsync(Patience);
        if (file == LocalRealtimeDatabase.FileName)
        {
            Assert.Equal(errorsBefore + 1, test.World.LogCounts.Error);
        }
        else
        {
            var error = Assert.Single(log.Errors);
            Assert.Contains(path, error);
            Assert.Contains(kind == "folder" ? "a folder is in its place" : "not a regular file", error);
        }
        Assert.Single(Directory.GetFileSystemEntries(folder, file + ".unreadable-*"));
        Assert.Equal(EntryKind.File, StorageFiles.KindOf(path));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("named pipe")]
    public async Task ALogFileThatIsNoFileIsReportedWithoutAHang(string kind)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        using var test = new TestWorld();
        var path = Path.Combine(test.Folder, "other.log");
        NonFileEntries.Make(path, kind);
        using var provider = await Task.Run(() => new FileLoggerProvider(path)).WaitAsync(Patience);
        Assert.Contains(path, provider.Problem);
    }
}
