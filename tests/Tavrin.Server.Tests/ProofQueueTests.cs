/*
 * Checks the queue of proofs from both ends: over HTTP, as a player meets it, and on the queue
 * itself, as a checker does. A server in the Api role only queues, so a test can look at waiting
 * proofs for as long as it likes. Checking starts when a second server in the All role, or a
 * separate checker process, joins under the same store prefix. The helpers send a run, insist on a
 * 202 and hand back the proof, which is then followed until it is settled. Leases run on a
 * settable clock where the test plays the checkers itself, and on real time elsewhere.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavrin.Engine.Timing;
using Tavrin.Game;
using Tavrin.Server.Model;
using Tavrin.Server.Store;

namespace Tavrin.Server.Tests;

/// <summary>
/// Proofs wait on a queue in the store: the write is answered at once, one proof per player and a bound in all are in
/// flight, and checkers anywhere drain it, a dead checker's proof going to the next.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class ProofQueueTests
{
    private readonly StoreFixture store;

    public ProofQueueTests(StoreFixture store) => this.store = store;

    /// <summary>
    /// Builds the overrides of a server: its role, replays required, and any further pairs.
    /// </summary>
    private static Dictionary<string, string?> Settings(string role, params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string?> { ["Role"] = role, ["Replays:RequireReplay"] = "true" };
        foreach (var (key, value) in more)
        {
            // Assigning by key lets a later pair replace an earlier one or a default, where Add
            // would throw on a duplicate.
            settings[key] = value;
        }
        return settings;
    }

    /// <summary>
    /// Sends the run to the player's own row. The names of the anonymous object's members become
    /// the JSON names, so renaming one changes the request.
    /// </summary>
    private static Task<HttpResponseMessage> Send(Player player, int score, byte[] replay) =>
        player.PutRawAsync(player.Id, JsonSerializer.Serialize(new { name = "Ace", score, replay = Convert.ToBase64String(replay) }));

    /// <summary>
    /// Fails on any status but 202, so callers can rely on having a queued proof whose id they may
    /// follow.
    /// </summary>
    private static async Task<ProofStatus> Accepted(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<ProofStatus>(JsonSerializerOptions.Web))!;
    }

    [Fact]
    public async Task AWriteIsAnsweredAtOnceWithOneProofInFlightPerPlayerAndABoundInAll()
    {
        // An API with no checker: what it queues stays queued until one comes.
        using var api = new ServerFactory(store, overrides: Settings(ServerRole.Api, ("Replays:MaxQueued", "2")));
        var one = await Player.SignInAsync(api.CreateClient());
        var two = await Player.SignInAsync(api.CreateClient());
        var three = await Player.SignInAsync(api.CreateClient());

        // The run is kept in a variable because the same bytes are sent twice, and that is what
        // makes the second request the same proof.
        var run = MadeUpRun.For(one, null, 5);
        var first = await Accepted(await Send(one, 5, run));
        Assert.Equal(ProofStatus.Queued, first.State);
        // The same proof again is the same proof; another of the same player's waits for the first.
        Assert.Equal(first.Id, (await Accepted(await Send(one, 5, run))).Id);
        // Only one of the two places is taken here, so this refusal comes from the limit per
        // player and not from the bound in all.
        var busy = await Send(one, 6, MadeUpRun.For(one, null, 6));
        Assert.Equal(HttpStatusCode.TooManyRequests, busy.StatusCode);
        Assert.Equal("5", busy.Headers.GetValues("Retry-After").Single());
        Assert.Contains("still being checked", await busy.Content.ReadAsStringAsync());
        var second = await Accepted(await Send(two, 7, MadeUpRun.For(two, null, 7)));
        // The third player has nothing in flight, but players one and two fill both places. The
        // repeated send took no place, or the second player would have been refused already.
        var full = await Send(three, 8, MadeUpRun.For(three, null, 8));
        Assert.Equal(HttpStatusCode.TooManyRequests, full.StatusCode);
        // The two refusals share a status and differ in the wait they ask for: 5 for the player's
        // own proof, 30 for a full queue.
        Assert.Equal("30", full.Headers.GetValues("Retry-After").Single());
        // A proof is its sender's to follow alone.
        Assert.Equal(HttpStatusCode.NotFound, (await two.Http.GetAsync($"/v1/proofs/{first.Id}")).StatusCode);
        // An id that is not one gets the same answer as another player's proof.
        Assert.Equal(HttpStatusCode.NotFound, (await one.Http.GetAsync("/v1/proofs/not-an-id")).StatusCode);
        // A queued best is not on the board before it is proved.
        Assert.Null((await one.LeaderboardAsync()).Own);

        // A checker comes (a server of the default role on the same store): both are kept, and the queue has room again.
        using var checker = new ServerFactory(store, prefix: api.Prefix, overrides: Settings(ServerRole.All));
        // No client is made from this server, so asking for its services is what gets it built and
        // its checker running.
        _ = checker.Services;
        (await Outcome.Follow(one.Http, first)).AssertKept();
        Assert.Equal(5, (await one.LeaderboardAsync()).Own!.Score);
        (await Outcome.Follow(two.Http, second)).AssertKept();
        (await Outcome.Of(three.Http, await Send(three, 8, MadeUpRun.For(three, null, 8)))).AssertKept();
        (await Outcome.Of(one.Http, await Send(one, 6, MadeUpRun.For(one, null, 6)))).AssertKept();
        // The 6 that was turned away while the 5 waited is taken now, and replaces the 5 on the
        // board.
        Assert.Equal(6, (await one.LeaderboardAsync()).Own!.Score);
    }

    [Fact]
    public async Task AProofsOutcomeIsPushedOnItsPlayersOwnStream()
    {
        using var server = new ServerFactory(store, overrides: Settings(ServerRole.All));
        var player = await Player.SignInAsync(server.CreateClient());
        await using var stream = await EventStream.OpenAsync(player.Http, "/v1/scores/stream");
        // The first event is read before anything is sent, so the stream is surely open when the
        // outcome is pushed.
        await stream.NextAsync();

        var sent = await Accepted(await Send(player, 3, MadeUpRun.For(player, null, 3)));

        var pushed = await stream.NextProofAsync();
        Assert.Equal((sent.Id, ProofStatus.Kept, 3L), (pushed.Id, pushed.State, pushed.Score));
    }

    [Fact]
    public async Task ALeaseThatRunsOutGoesToTheNextCheckerTheFirstOutcomeStandsAndAProofThatStopsEveryCheckerIsRefused()
    {
        // Leases end by moving this clock, so the test needs no real waiting and decides exactly
        // when one runs out.
        var clock = new SettableClock(DateTimeOffset.UtcNow);
        using var api = new ServerFactory(store, overrides: Settings(ServerRole.Api), clock: clock);
        // The test claims, renews and settles by hand under the names of made-up checkers; the Api
        // role leaves no real one to compete.
        var queue = api.Services.GetRequiredService<ProofQueue>();
        var player = await Player.SignInAsync(api.CreateClient());
        var lease = TimeSpan.FromSeconds(10);

        var sent = await Accepted(await Send(player, 4, MadeUpRun.For(player, null, 4)));
        var (taken, dead) = await queue.ClaimAsync("a", lease, maxTries: 3);
        // A claim gives the proof and a flag that says whether it was given up. The first claim
        // counts as try 1.
        Assert.Equal((sent.Id, 1, false), (taken!.Id, taken.Tries, dead));
        Assert.Equal(ProofStatus.Checking, (await queue.StatusAsync(sent.Id, player.Id))!.State);
        // Nothing else waits, and the lease holds while it is renewed.
        Assert.Null((await queue.ClaimAsync("b", lease, 3)).Proof);
        clock.Advance(TimeSpan.FromSeconds(8));
        // Renewed at 8 seconds, the lease of 10 now runs to 18.
        Assert.True(await queue.RenewAsync(sent.Id, "a", lease));
        clock.Advance(TimeSpan.FromSeconds(8));
        // At 16 seconds the first lease would have ended, but the renewed one still holds.
        Assert.Null((await queue.ClaimAsync("b", lease, 3)).Proof);
        // "a" stops renewing (it died): past its lease "b" takes the proof, and "a" can no longer renew it.
        clock.Advance(TimeSpan.FromSeconds(3));
        // At 19 seconds the lease is past its end at 18, and the takeover counts as a second try.
        var again = (await queue.ClaimAsync("b", lease, 3)).Proof!;
        Assert.Equal((sent.Id, 2), (again.Id, again.Tries));
        // A takeover must get the whole replay again, since the first checker may be gone with its
        // copy.
        Assert.Equal(taken.Replay, again.Replay);
        Assert.False(await queue.RenewAsync(sent.Id, "a", lease));
        // Whichever settles first gives the outcome; the other's changes nothing.
        Assert.True(await queue.SettleAsync(sent.Id, ProofStatus.Kept, null));
        // Settling names no checker, so a slow one may still report after another has. The answer
        // false tells it that its outcome was not used.
        Assert.False(await queue.SettleAsync(sent.Id, ProofStatus.Refused, "too late"));
        Assert.Equal((ProofStatus.Kept, (string?)null), ((await queue.StatusAsync(sent.Id, player.Id))!.State, (await queue.StatusAsync(sent.Id, player.Id))!.Reason));

        // A proof whose checker dies every time is taken three times, then refused, and the player may send another.
        var deadly = await Accepted(await Send(player, 9, MadeUpRun.For(player, null, 9)));
        // Each round claims under a new name and lets the lease run out, as if that checker had
        // died while playing.
        for (var tries = 1; tries <= 3; tries++)
        {
            Assert.Equal((deadly.Id, tries, false), ((await queue.ClaimAsync("c" + tries, lease, 3)) is var (proof, gone) ? (proof!.Id, proof.Tries, gone) : default));
            // One second more than the lease puts the clock clearly past its end.
            clock.Advance(lease + TimeSpan.FromSeconds(1));
        }
        // All three tries are spent, so this claim settles the proof as refused and returns it
        // with the flag set: there is nothing to play.
        var (last, refused) = await queue.ClaimAsync("d", lease, 3);
        Assert.True(refused);
        Assert.Equal(deadly.Id, last!.Id);
        var status = (await queue.StatusAsync(deadly.Id, player.Id))!;
        Assert.Equal((ProofStatus.Refused, ProofQueue.CrashedReason), (status.State, status.Reason));
        // The refused proof has left the queue and is not handed out again.
        Assert.Null((await queue.ClaimAsync("d", lease, 3)).Proof);
        var next = await Accepted(await Send(player, 10, MadeUpRun.For(player, null, 10)));

        // A checker that stops gives its proof back: the next takes it at once, and the try does not count.
        Assert.Equal(1, (await queue.ClaimAsync("e", lease, 3)).Proof!.Tries);
        // Only the holder can give a proof back; from another name the call changes nothing.
        Assert.False(await queue.ReleaseAsync(next.Id, "f"));
        Assert.True(await queue.ReleaseAsync(next.Id, "e"));
        Assert.Equal(ProofStatus.Queued, (await queue.StatusAsync(next.Id, player.Id))!.State);
        var resumed = (await queue.ClaimAsync("f", lease, 3)).Proof!;
        // Still try 1: giving back takes the try off again, while a lease that ran out above
        // raised the count from 1 to 2.
        Assert.Equal((next.Id, 1), (resumed.Id, resumed.Tries));
    }

    [Fact]
    public async Task TwoApisAndTwoCheckerProcessesShareOneQueueAndAKilledCheckersProofIsFinishedByAnother()
    {
        // Both servers only take and answer. The proofs are played in separate processes, so these
        // runs must be real recordings that hold up when played again.
        using var front = new ServerFactory(store, overrides: Settings(ServerRole.Api), playReplays: true);
        using var back = new ServerFactory(store, prefix: front.Prefix, overrides: Settings(ServerRole.Api), playReplays: true);
        var flier = await Player.SignInAsync(front.CreateClient());
        var other = await Player.SignInAsync(back.CreateClient());
        var run = RecordedRun.Record(seed: 4, seconds: 20, flier);
        var second = RecordedRun.Record(seed: 5, seconds: 12, other);
        // The score sent is the number destroyed, and a run with 0 would leave no best to prove.
        Assert.True(run.Result.Destroyed > 0 && second.Result.Destroyed > 0, "a run destroyed nothing to prove");

        var proof = await Accepted(await Send(flier, run.Result.Destroyed, run.Encode()));
        // A lease of 2 seconds keeps the wait for the takeover short, as these processes run on
        // real time.
        using (var doomed = new CheckerProcess(store.ConnectionString, front.Prefix, leaseSeconds: 2))
        {
            // Killed as soon as it is playing the replay, as a machine that fails mid-proof.
            var clock = Stopwatch.StartNew();
            // Asked through the other server, which can only know the state from the shared store.
            // The short delay is there to catch the proof while it is being played.
            while ((await Status(back, flier, proof.Id)).State != ProofStatus.Checking)
            {
                Assert.True(clock.Elapsed < Outcome.Patience, "no checker took the proof: " + doomed.Output);
                await Task.Delay(5);
            }
            doomed.Kill();
        }
        // Nobody is told of the kill, so the proof still counts as being checked until its lease
        // runs out.
        Assert.Equal(ProofStatus.Checking, (await Status(back, flier, proof.Id)).State);
        var otherProof = await Accepted(await Send(other, second.Result.Destroyed, second.Encode()));
        // The new checkers start only after the kill, so the flier's proof has to be taken over
        // from the dead one.
        using var one = new CheckerProcess(store.ConnectionString, front.Prefix, leaseSeconds: 2);
        using var two = new CheckerProcess(store.ConnectionString, front.Prefix, leaseSeconds: 2);

        // Followed through the other instance: each proof is finished by one of the two and kept once.
        (await Outcome.Follow(back.CreateClient().WithToken(flier), proof)).AssertKept();
        (await Outcome.Follow(front.CreateClient().WithToken(other), otherProof)).AssertKept();
        var board = await flier.LeaderboardAsync();
        Assert.Equal(run.Result.Destroyed, board.Own!.Score);
        Assert.Equal(second.Result.Destroyed, (await other.LeaderboardAsync()).Own!.Score);
        // Being started twice must not put the run on the board twice.
        Assert.Equal(1, board.Rows.Count(r => r.Key == flier.Id));
        // The replay kept behind the row has the length of the one sent, and another player may
        // fetch it.
        Assert.Equal(run.Encode().Length, (await other.Http.GetByteArrayAsync($"/v1/scores/{flier.Id}/replay")).Length);
    }

    /// <summary>
    /// Reads a proof's state through the given server. The client carries the player's token
    /// because a proof is shown to its sender alone.
    /// </summary>
    private static async Task<ProofStatus> Status(ServerFactory server, Player player, string id) =>
        (await server.CreateClient().WithToken(player).GetFromJsonAsync<ProofStatus>($"/v1/proofs/{id}", JsonSerializerOptions.Web))!;

    [Fact]
    public async Task ProofsQueuedBeforeTheStoreRestartsAreAllProvedAfterIt()
    {
        // This test stops its store, which it could not do to the shared one without disturbing
        // other tests.
        using var own = new RestartableStore();
        var settings = Settings(ServerRole.Api);
        settings["Store:Redis"] = own.ConnectionString;
        using var api = new ServerFactory(store, overrides: settings);
        // The server connects to a store of its own in the background: it takes players once it reports ready.
        var probe = api.CreateClient();
        var ready = Stopwatch.StartNew();
        // Players are signed in only after this, as a request made earlier could meet a server
        // without its store.
        while ((await probe.GetAsync("/health/ready")).StatusCode != HttpStatusCode.OK)
        {
            Assert.True(ready.Elapsed < Outcome.Patience, "the server never reached its store");
            await Task.Delay(20);
        }
        var players = new List<Player>();
        var proofs = new List<ProofStatus>();
        for (var i = 0; i < 5; i++)
        {
            // Five players are needed for five waiting proofs, since each may have one in flight.
            var player = await Player.SignInAsync(api.CreateClient());
            players.Add(player);
            proofs.Add(await Accepted(await Send(player, 10 + i, MadeUpRun.For(player, null, 10 + i))));
        }

        own.Stop();
        // The 503 shows that the store is really away, and is the answer on which a client asks
        // again.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await players[0].Http.GetAsync($"/v1/proofs/{proofs[0].Id}")).StatusCode);
        own.Start();
        // The copy keeps the address of the test's own store and changes the role alone; the
        // checker must look where the proofs were queued.
        var checkerSettings = new Dictionary<string, string?>(settings) { ["Role"] = ServerRole.All };
        using var checker = new ServerFactory(store, prefix: api.Prefix, overrides: checkerSettings);
        _ = checker.Services;

        for (var i = 0; i < players.Count; i++)
        {
            // Following tolerates a 503, so it does not matter if the server is still reconnecting
            // to the restarted store.
            var outcome = await Outcome.Follow(players[i].Http, proofs[i]);
            outcome.AssertKept();
            // Scores run from 10 to 14 by index, so a proof credited to the wrong player would
            // show.
            Assert.Equal(10 + i, (await players[i].LeaderboardAsync()).Own!.Score);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheReplayOfTheLongestRunTheGameRecordsIsTakenForProof(bool daily)
    {
        // The clock stands on the day whose daily board is written to, so the run counts as that
        // day's.
        var clock = new SettableClock(new DateTimeOffset(2026, 12, 24, 15, 0, 0, TimeSpan.Zero));
        using var api = new ServerFactory(store, overrides: Settings(ServerRole.Api), clock: clock);
        var player = await Player.SignInAsync(api.CreateClient());
        var day = daily ? new DateOnly(2026, 12, 24) : (DateOnly?)null;
        // Frames that do not pack, so the file is as large as the game lets a replay grow.
        var frames = new byte[Replay.MaxFileBytes - 64 * 1024];
        // The fixed seed gives the same bytes on each run of the test.
        new Random(5).NextBytes(frames);
        var replay = new Replay
        {
            Player = player.Id,
            Build = ReplayBuild.Current,
            RecordedAt = DateTime.UtcNow,
            SceneSeed = day is { } d ? DailyRun.Seed(d) : 12345,
            Clock = new GameClock().Capture(),
            ScreenWidth = 540,
            ScreenHeight = 960,
            FrameCount = Replay.MaxFrames,
            Frames = frames,
            DailyDay = day,
            Result = new ReplayResult(ReplayEnding.RunEnded, Replay.MaxFrames, 10, 50, 7, 1, 3 * 3600, System.Numerics.Vector2.Zero, 3, 42),
        }.Encode();
        // Guards the test's own premise: the encoded file must be at least half the limit, or it
        // would not try a large upload, and must not exceed it.
        Assert.InRange(replay.Length, Replay.MaxFileBytes / 2, Replay.MaxFileBytes);

        // Written as the game writes a row: the base64 as it is.
        var body = JsonSerializer.Serialize(new { name = "Marathon", score = 7, replay = Convert.ToBase64String(replay) }, Tavrin.Engine.Services.Remote.RemoteOutbox.RowJson);
        var address = daily ? $"/v1/daily/2026-12-24/{player.Id}" : $"/v1/scores/{player.Id}";
        // Base64 turns 3 bytes into 4 characters, so the request is about a third larger than the
        // replay and the server has to allow for that.
        using var response = await player.Http.PutAsync(address, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        // The body is the failure message, so a refusal shows its reason. It can be read again
        // below because the client has buffered it.
        Assert.True(response.StatusCode == HttpStatusCode.Accepted, await response.Content.ReadAsStringAsync());
        Assert.Equal(7, (await Accepted(response)).Score);
    }

    /// <summary>A checker that falls over on every replay, as one a hostile replay takes down would.</summary>
    private sealed class FallingChecker : Tavrin.Server.Scores.IRunVerifier
    {
        /// <summary>
        /// Counted with an interlocked increment because the checker's calls come from the server's
        /// threads while the test reads it from its own.
        /// </summary>
        public int Tries;

        /// <summary>
        /// Throws before any task is returned, so the caller meets the failure at the call itself
        /// and not when awaiting.
        /// </summary>
        public Task<Tavrin.Server.Scores.ReplayVerdict> VerifyAsync(ReadOnlyMemory<byte> replay, CancellationToken cancel)
        {
            Interlocked.Increment(ref Tries);
            throw new InvalidOperationException("the checker fell over");
        }
    }

    [Fact]
    public async Task AProofThatFellsItsCheckerEveryTimeIsRefusedAfterThreeTriesAndTheServerGoesOn()
    {
        var falling = new FallingChecker();
        // One worker means that no other in this server could take over the later tries, and the
        // short lease keeps any wait between them small.
        using var server = new ServerFactory(store, overrides: Settings(ServerRole.All, ("Replays:LeaseSeconds", "1"), ("Replays:Workers", "1"))) { Verifier = falling };
        var player = await Player.SignInAsync(server.CreateClient());

        var outcome = await Outcome.Of(player.Http, await Send(player, 6, MadeUpRun.For(player, null, 6)));

        // With a settled proof the status passed here is not compared: the helper checks that the
        // proof was refused and gives its reason.
        Assert.Equal(ProofQueue.CrashedReason, outcome.Refusal(HttpStatusCode.Accepted));
        // Exactly three: fewer would give up early, and more would let one replay keep felling the
        // checker.
        Assert.Equal(3, falling.Tries);
        Assert.Null((await player.LeaderboardAsync()).Own);
        // The same server still answers and still takes proofs.
        Assert.Equal(HttpStatusCode.Accepted, (await Send(player, 7, MadeUpRun.For(player, null, 7))).StatusCode);
    }
}
