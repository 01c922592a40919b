/*
 * Sends recorded runs through ReplayVerifier on a real in-process server and watches the checker
 * processes it starts. The Runs fixture records a short and a long run once, and each test builds
 * its own server with the Replays settings it needs. Process ids are read from the server's log,
 * so a test can freeze or kill a checker with a signal and then look at the verdicts and at how
 * many processes were started. One test calls ReplayCheck directly instead, to spend each budget
 * without a process in between.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Tavrin.Server.Scores;

namespace Tavrin.Server.Tests;

/// <summary>
/// Replays are played by long-lived checker processes: many in one process, each held to its own budget, the process
/// replaced after a spent budget or its share of replays, and one that hangs or dies costing only the replay in it.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed partial class ReplayCheckerTests : IClassFixture<ReplayCheckerTests.Runs>
{
    private readonly StoreFixture store;
    private readonly Runs runs;

    public ReplayCheckerTests(StoreFixture store, Runs runs)
    {
        this.store = store;
        this.runs = runs;
    }

    /// <summary>Two real runs of different lengths, recorded once for the class.</summary>
    public sealed class Runs
    {
        /// <summary>
        /// A constructor cannot await, so the sign-in is blocked on. The recorded runs outlive the
        /// server and store used here, and the tests play them on servers of their own.
        /// </summary>
        public Runs()
        {
            var fixture = new StoreFixture();
            using var server = new ServerFactory(fixture);
            var player = Player.SignInAsync(server.CreateClient()).GetAwaiter().GetResult();
            Short = RecordedRun.Record(seed: 4, seconds: 8, player);
            Long = RecordedRun.Record(seed: 5, seconds: 20, player);
            fixture.Dispose();
        }

        public Replay Short { get; }

        public Replay Long { get; }
    }

    /// <summary>
    /// Keys are given without their "Replays:" prefix and must differ, since ToDictionary throws on
    /// a duplicate. Setting playReplays keeps ServerFactory from putting SelfConsistentReplay in
    /// the verifier's place, which would start no processes.
    /// </summary>
    private ServerFactory Server(params (string Key, string Value)[] settings) =>
        new(store, overrides: settings.ToDictionary(s => "Replays:" + s.Key, s => (string?)s.Value), playReplays: true);

    private static ReplayVerifier Verifier(ServerFactory server) => server.Services.GetRequiredService<ReplayVerifier>();

    /// <summary>
    /// Ids come in log order, one for each "started" line, so a caller counting processes takes the
    /// distinct ones.
    /// </summary>
    private static int[] Checkers(ServerFactory server) =>
        server.Logs.Lines.Select(line => StartedLine().Match(line)).Where(m => m.Success)
            .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

    [GeneratedRegex(@"^Replay checker (\d+) started")]
    private static partial Regex StartedLine();

    /// <summary>
    /// STOP freezes a process without ending it, and KILL ends it even when frozen. Waiting for the
    /// kill command to exit means the signal has been sent before the test goes on.
    /// </summary>
    private static void Signal(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    public async Task OneCheckerPlaysManyReplaysEachToItsOwnVerdictAndIsReplacedAfterItsShare(int workers, int threads)
    {
        using var server = Server(("Workers", $"{workers}"), ("CheckerThreads", $"{threads}"), ("ChecksPerChecker", "3"));
        var verifier = Verifier(server);
        Replay? forged = null;
        // A null entry is sent as bytes that are no replay. Mixing the kinds shows that a bad
        // upload does not spoil its neighbours in the same process.
        var sent = new[] { runs.Short, forged, runs.Long, runs.Short, runs.Long, forged, runs.Long, runs.Short };

        // All eight checks are under way before any is awaited, and WhenAll returns the verdicts
        // in the order of sent, whichever finishes first, so index i matches on both sides.
        var verdicts = await Task.WhenAll(sent.Select(run => verifier.VerifyAsync(run?.Encode() ?? "not a replay at all"u8.ToArray(), CancellationToken.None)));

        // If both runs had destroyed the same number, a verdict handed to the wrong caller would
        // go unnoticed.
        Assert.NotEqual(runs.Short.Result.Destroyed, runs.Long.Result.Destroyed);
        for (var i = 0; i < sent.Length; i++)
        {
            if (sent[i] is { } run)
            {
                Assert.Equal(new ReplayVerdict(true, run.Result.Destroyed, null), verdicts[i]);
            }
            else
            {
                Assert.False(verdicts[i].Played);
                Assert.Contains("not a Tavrin replay", verdicts[i].Reason);
            }
        }
        // Places for three replays each: eight replays take three or four processes, not eight, and not two.
        Assert.InRange(verifier.CheckersStarted, 3, 4);
        // The verifier's own count has to agree with the processes the log names.
        Assert.Equal(verifier.CheckersStarted, Checkers(server).Distinct().Count());
    }

    /// <summary>
    /// Each row makes one budget too small and leaves the other two ample: no seconds, then 100
    /// frames, then 1 megabyte.
    /// </summary>
    public static TheoryData<double, int, int, string> Budgets => new()
    {
        { 0, Replay.MaxFrames, 4096, "took longer than 0 s" },
        { 60, 100, 4096, "longer than the 100 frames the server plays" },
        { 60, Replay.MaxFrames, 1, "within the server's limits" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void AReplayIsStoppedOnceItSpendsItsTimeItsFramesOrItsMemory(double seconds, int frames, int megabytes, string reason)
    {
        var replay = runs.Short.Encode();
        // The same bytes pass under a wide budget first, so the exception below can only come from
        // the budget that was cut.
        Assert.Equal(runs.Short.Result.Destroyed, ReplayCheck.Check(replay, play: true, new CheckBudget(TimeSpan.FromSeconds(60), Replay.MaxFrames, 4096L << 20)).Destroyed);

        // The cast to long comes before the shift because 4096 << 20 is 4,294,967,296, which wraps
        // to 0 in an int.
        var stopped = Assert.Throws<CheckBudgetException>(() => ReplayCheck.Check(replay, play: true, new CheckBudget(TimeSpan.FromSeconds(seconds), frames, (long)megabytes << 20)));

        Assert.Contains(reason, stopped.Message);
    }

    [Fact]
    public async Task ASpentBudgetRefusesTheReplayAndReplacesItsChecker()
    {
        using var server = Server(("Workers", "1"), ("AllocationLimitMegabytes", "1"));
        var verifier = Verifier(server);

        foreach (var _ in new[] { 1, 2 })
        {
            var verdict = await verifier.VerifyAsync(runs.Short.Encode(), CancellationToken.None);
            Assert.Equal(ReplayVerdict.Refused(CheckBudget.OverLimits), verdict);
        }

        // With one worker, a reused process would leave this at 1; two spent budgets mean two
        // processes.
        Assert.Equal(2, verifier.CheckersStarted);
    }

    [Fact]
    public async Task ACheckerThatStopsAnsweringIsKilledAtTheReplaysTimeAndTheNextReplayPlaysOnAFreshOne()
    {
        using var server = Server(("Workers", "1"), ("TimeoutSeconds", "1"));
        var verifier = Verifier(server);
        Assert.True((await verifier.VerifyAsync(runs.Short.Encode(), CancellationToken.None)).Played);
        // One verified replay has started exactly one checker, and its id is the one to freeze.
        var hung = Assert.Single(Checkers(server));

        // As a replay that loops for ever inside one frame would leave it.
        Signal(hung, "STOP");
        var stopped = await verifier.VerifyAsync(runs.Short.Encode(), CancellationToken.None);

        // The frozen process cannot report its own timeout, so this refusal has to come from the
        // server's side after the configured second.
        Assert.Equal(ReplayVerdict.Refused("the replay took longer than 1 s to play"), stopped);
        Assert.Equal(runs.Long.Result.Destroyed, (await verifier.VerifyAsync(runs.Long.Encode(), CancellationToken.None)).Destroyed);
        Assert.Equal(2, Checkers(server).Distinct().Count());
        // GetProcessById throws ArgumentException when no such process runs, which shows that the
        // frozen checker was ended and not merely abandoned.
        Assert.Throws<ArgumentException>(() => Process.GetProcessById(hung));
    }

    [Fact]
    public async Task AReplayWhoseCheckerDiesUnderItAloneIsRefused()
    {
        using var server = Server(("Workers", "1"));
        var verifier = Verifier(server);
        Assert.True((await verifier.VerifyAsync(runs.Short.Encode(), CancellationToken.None)).Played);
        var checker = Assert.Single(Checkers(server));

        // Freezing the checker first keeps the replay unfinished, and the pause gives it time to
        // reach the process, so that KILL lands while the replay is in it.
        Signal(checker, "STOP");
        var killed = verifier.VerifyAsync(runs.Long.Encode(), CancellationToken.None);
        await Task.Delay(200);
        Signal(checker, "KILL");

        Assert.Equal(ReplayVerdict.Refused(CheckBudget.OverLimits), await killed);
        // The replay just refused plays in full on the next checker, so the refusal is not held
        // against its bytes.
        Assert.Equal(runs.Long.Result.Destroyed, (await verifier.VerifyAsync(runs.Long.Encode(), CancellationToken.None)).Destroyed);
    }

    [Fact]
    public async Task ACheckerThatDiesCostsNothingToTheReplaysBesideTheOneThatKilledIt()
    {
        using var server = Server(("Workers", "3"), ("CheckerThreads", "3"));
        var verifier = Verifier(server);
        // A first replay brings up the single checker, whose three threads can then hold all three
        // replays sent below.
        Assert.True((await verifier.VerifyAsync(runs.Short.Encode(), CancellationToken.None)).Played);
        var checker = Assert.Single(Checkers(server));

        Signal(checker, "STOP");
        var sent = new[] { runs.Short, runs.Long, runs.Short };
        var killed = sent.Select(run => verifier.VerifyAsync(run.Encode(), CancellationToken.None)).ToArray();
        await Task.Delay(200);
        Signal(checker, "KILL");

        // Which of the three killed it is not known, so each plays again on a checker of its own; none did.
        Assert.Equal(sent.Select(run => new ReplayVerdict(true, run.Result.Destroyed, null)), await Task.WhenAll(killed));
        // The killed checker counts as one and each replay's second try adds another: 1 + 3 = 4.
        Assert.Equal(1 + sent.Length, verifier.CheckersStarted);
    }
}
