/*
 * Checks the services that work without a server: anonymous sign-in, the dependency check,
 * analytics written to a log, the printing of connection settings and the cleaning of outside
 * text. Sign-in keeps its account in a folder, so each test takes new ones from NewFolder and
 * cannot meet another test's account. Where log output matters, a LoggerFactory feeds either
 * LogCounter, for counts, or ListProvider, for the lines themselves.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tavrin.Engine.Services;
using Tavrin.Engine.Text;

namespace Tavrin.Engine.Tests.Services;

public class LocalServicesTests
{
    private static string NewFolder() => Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "tavrin-tests", Guid.NewGuid().ToString("N"))).FullName;

    [Fact]
    public async Task TheAnonymousUserIdIsMadeOnceAndKeptAcrossRestarts()
    {
        var folder = NewFolder();
        var first = new LocalAnonymousSignIn(folder, NullLogger.Instance);
        // WhenAll runs through the lazy Select and so starts all four sign-ins on one instance
        // before any result is awaited; they must still agree on one id.
        var users = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => first.SignInAnonymouslyAsync()));
        var ids = users.Select(u => u.UserId).Distinct().ToArray();
        Assert.Single(ids);
        Assert.True(LocalAnonymousSignIn.IsLocalId(ids[0]));
        // A second instance on the same folder plays the restart, so the id has to come from disk.
        // Another folder must give another id, which rules out a fixed one.
        Assert.Equal(ids[0], (await new LocalAnonymousSignIn(folder, NullLogger.Instance).SignInAnonymouslyAsync()).UserId);
        Assert.NotEqual(ids[0], (await new LocalAnonymousSignIn(NewFolder(), NullLogger.Instance).SignInAnonymouslyAsync()).UserId);
    }

    /// <summary>
    /// The first row is valid JSON whose uid does not have the local form, the second is not JSON
    /// at all. Both are replaced and reported once.
    /// </summary>
    [Theory]
    [InlineData("{\"uid\": \"someone-else\"}")]
    [InlineData("{{{")]
    public async Task AnUnreadableAccountFileGivesANewIdAndAnError(string content)
    {
        var folder = NewFolder();
        File.WriteAllText(Path.Combine(folder, LocalAnonymousSignIn.FileName), content);
        var counter = new Logging.LogCounter();
        using var factory = LoggerFactory.Create(b => b.AddProvider(counter));
        var user = await new LocalAnonymousSignIn(folder, factory.CreateLogger("t")).SignInAnonymouslyAsync();
        Assert.True(LocalAnonymousSignIn.IsLocalId(user.UserId));
        Assert.Equal(1, counter.Error);
    }

    /// <summary>
    /// The check and the sign-in are independent: both failing sign-in modes still report
    /// Available, and Unavailable still lets the sign-in complete. A caller has to handle each
    /// result separately.
    /// </summary>
    [Theory]
    [InlineData(LocalServicesMode.Normal, DependencyStatus.Available, TaskStatus.RanToCompletion)]
    [InlineData(LocalServicesMode.Unavailable, DependencyStatus.UnavailableMissing, TaskStatus.RanToCompletion)]
    [InlineData(LocalServicesMode.SignInFails, DependencyStatus.Available, TaskStatus.Faulted)]
    [InlineData(LocalServicesMode.SignInCancelled, DependencyStatus.Available, TaskStatus.Canceled)]
    public async Task TheModesDecideTheCheckAndTheSignIn(LocalServicesMode mode, DependencyStatus status, TaskStatus signIn)
    {
        var platform = new LocalServicesPlatform(mode, new ServiceOptions());
        Assert.Equal(status, await platform.CheckAndFixDependenciesAsync());

        var task = new LocalAnonymousSignIn(NewFolder(), NullLogger.Instance, mode).SignInAnonymouslyAsync();
        // WhenAny waits for the end without rethrowing. Awaiting the task itself would throw for
        // the Faulted and Canceled rows before Status could be compared.
        await Task.WhenAny(task);
        Assert.Equal(signIn, task.Status);
    }

    [Fact]
    public void AnalyticsEventsAreInformationLinesAndUnusableNamesAreDropped()
    {
        var lines = new List<(LogLevel, string)>();
        using var factory = LoggerFactory.Create(b => b.AddProvider(new ListProvider(lines)));
        var analytics = new LocalAnalytics(factory.CreateLogger("t"));
        analytics.LogEvent(AnalyticsEvents.LevelStart);
        analytics.LogEvent("completed_mission");
        // This name and the next, 41 characters long, are dropped with one warning each, which
        // makes the 2 counted below.
        analytics.LogEvent("no spaces allowed");
        analytics.LogEvent(new string('a', 41));
        Assert.Equal(new[]
        {
            (LogLevel.Information, "Analytics event: level_start"),
            (LogLevel.Information, "Analytics event: completed_mission"),
        }, lines.Where(l => l.Item1 == LogLevel.Information));
        Assert.Equal(2, lines.Count(l => l.Item1 == LogLevel.Warning));
    }

    [Fact]
    public void ConnectionSettingsNeverShowTheirValues()
    {
        var options = new ServiceOptions { DatabaseUrl = "https://db.example/secret-project", ApiKey = "k3y-s3cr3t" };
        // Joining the objects to a string calls ToString on both, so one text covers the options
        // and the app that holds them.
        var text = options + " " + new ServicesApp(ServicesApp.DefaultName, options);
        Assert.DoesNotContain("secret-project", text);
        Assert.DoesNotContain("k3y-s3cr3t", text);
        Assert.Contains("key set", text);
    }

    /// <summary>
    /// Control characters are removed, not replaced, so "Ace\tPilot" closes up to "AcePilot", and
    /// of a colour code only the escape character goes. The cut never splits a surrogate pair:
    /// "abc" plus an emoji is 5 chars, and at limit 4 the whole emoji is left out. Accents are
    /// joined before the cut, so 18 chars ending in e and an accent become 17 and fit limit 17.
    /// </summary>
    [Theory]
    [InlineData("Ace", 16, "Ace")]
    [InlineData("  Ace\tPilot\r\n ", 16, "AcePilot")]
    [InlineData("Bell\u0007\u001b[31mRed", 16, "Bell[31mRed")]
    [InlineData("Left\u202Ethgir", 16, "Leftthgir")]
    [InlineData("ABCDEFGHIJKLMNOPQRST", 16, "ABCDEFGHIJKLMNOP")]
    [InlineData("abc\U0001F680", 4, "abc")]
    [InlineData(null, 16, "")]
    // A letter and a combining accent are kept as the one accented letter; an accent with nothing to sit on stays.
    [InlineData("Zoe\u0308 Lo\u0301dz\u0301", 16, "Zo\u00EB L\u00F3d\u017A")]
    [InlineData("ABCDEFGHIJKLMNOPe\u0301", 17, "ABCDEFGHIJKLMNOP\u00E9")]
    [InlineData("\u0301x\u0303", 16, "\u0301x\u0303")]
    // Characters that draw blank trim like spaces; between other characters they stay.
    [InlineData("\u3164\u2800 \uFE0F", 16, "")]
    [InlineData("\u2800A\u3164B\u3164", 16, "A\u3164B")]
    public void OutsideTextLosesControlCharactersAndIsCut(string? text, int limit, string expected)
    {
        Assert.Equal(expected, SafeText.Clean(text, limit));
    }

    /// <summary>
    /// Acts as provider and logger in one, so loggers of all categories add to the single list the
    /// test passed in and reads afterwards. Only the level and the formatted message are kept.
    /// </summary>
    private sealed class ListProvider : ILoggerProvider, ILogger
    {
        private readonly List<(LogLevel, string)> lines;

        public ListProvider(List<(LogLevel, string)> lines) => this.lines = lines;

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Add((logLevel, formatter(state, exception)));

        public void Dispose()
        {
        }
    }
}
