/*
 * Records a real run, then sends it to the server with false and true claims to see which are
 * kept. The claims go from no replay, through a wrong count, altered frames and bytes that are no
 * replay, to the honest one, and the table must stay empty until that last step. Send posts the
 * raw body, Put also follows the answer to its outcome, and Refusal draws the reason out of a
 * refused one. The same player is used throughout, so a refused claim that left a row would show.
 */
using System.Net;
using System.Numerics;
using System.Text.Json;
using Tavrin.Engine.Replays;
using Tavrin.Game;

namespace Tavrin.Server.Tests;

/// <summary>A claimed best is kept only when the server, playing its replay again, sees the run destroy that many.</summary>
[Collection(StoreCollection.Name)]
public sealed class VerifiedScoreTests : IDisposable
{
    private readonly StoreFixture store;
    private readonly ServerFactory server;

    public VerifiedScoreTests(StoreFixture store)
    {
        this.store = store;
        // The server must both demand a replay and play it again; the first refusal below rests on
        // the demand, the count and frame checks on the playing.
        server = new ServerFactory(store, overrides: new Dictionary<string, string?> { ["Replays:RequireReplay"] = "true" }, playReplays: true);
    }

    public void Dispose() => server.Dispose();

    /// <summary>
    /// The two anonymous types differ, so the cast to object gives the conditional a common type;
    /// the serializer then writes the runtime type. Without a replay the body has no such field at
    /// all, not a null one.
    /// </summary>
    private static Task<HttpResponseMessage> Send(Player player, long score, byte[]? replay) =>
        player.PutRawAsync(player.Id, JsonSerializer.Serialize(replay is null
            ? (object)new { name = "Ace", score }
            : new { name = "Ace", score, replay = Convert.ToBase64String(replay) }));

    private static async Task<Outcome> Put(Player player, long score, byte[]? replay) => await Outcome.Of(player.Http, await Send(player, score, replay));

    /// <summary>
    /// Both ways of refusing carry status 422. Without a proof the text is a JSON body with the
    /// reason under "detail"; with one the text is already the reason.
    /// </summary>
    private static string Refusal(Outcome outcome)
    {
        var text = outcome.Refusal(HttpStatusCode.UnprocessableEntity);
        return outcome.Proof is null ? JsonDocument.Parse(text).RootElement.GetProperty("detail").GetString()! : text;
    }

    private static byte[] Doctored(Replay original)
    {
        // The pointer shaken from frame to frame, the file sealed again: readable, but not the run it claims.
        var reader = original.ReadFrames();
        var writer = new FrameWriter(original.ScreenWidth, original.ScreenHeight);
        while (!reader.AtEnd)
        {
            var frame = reader.Next();
            // The shift in x cycles through 0, 3, 6, 9 and 12 as Read grows: a Read of 7 gives 7 %
            // 5 = 2, so 6. Timing and screen size stay as recorded, so only the input differs.
            frame.Input.Position += new Vector2(reader.Read % 5 * 3f, 0f);
            writer.Append(frame.RealTicks, ref frame.Input, frame.ScreenWidth, frame.ScreenHeight);
        }
        // Only the frames are exchanged, so the altered file still carries the original's claimed
        // result.
        return ReplayEdit.Sealed(original, frames: (writer.Count, writer.ToArray()));
    }

    [Fact]
    public async Task AForgedBestIsRefusedWithItsReasonAndAProvedOneIsKeptWithItsReplayForAnyoneToWatch()
    {
        var player = await Player.SignInAsync(server.CreateClient());
        var replay = RecordedRun.Record(seed: 4, seconds: 12, player);
        var destroyed = replay.Result.Destroyed;
        // A run that destroyed nothing would make the honest claim 0 and prove little about a best
        // being kept.
        Assert.True(destroyed > 0);
        var bytes = replay.Encode();

        Assert.Contains("only with the replay", Refusal(await Put(player, destroyed, null)));
        // Had the run destroyed 40, this would claim 65 and expect "destroyed 40, not the 65
        // claimed".
        Assert.Contains($"destroyed {destroyed}, not the {destroyed + 25} claimed", Refusal(await Put(player, destroyed + 25, bytes)));
        var doctored = Doctored(replay);
        // The altered replay is first checked here, without the server, to learn the exact message
        // that the server's refusal must then contain.
        using (var playback = ReplayPlayback.Start(Replay.Decode(doctored)))
        {
            // The checker's own word on where the run parts reaches the player.
            var parted = Assert.Throws<ReplayFormatException>(() => playback.Verify()).Message;
            Assert.Contains("parts from the recording in second", parted);
            Assert.Contains(parted, Refusal(await Put(player, destroyed, doctored)));
        }
        Assert.Contains("not a Tavrin replay", Refusal(await Put(player, destroyed, "a forged file"u8.ToArray())));
        // None of the four refused claims may have left a row.
        Assert.Null((await player.LeaderboardAsync()).Own);

        (await Put(player, destroyed, bytes)).AssertKept();
        Assert.Equal(destroyed, (await player.LeaderboardAsync()).Own!.Score);
        // A lower score needs no proof and keeps the best; anyone may fetch the best's replay to watch it.
        Assert.Equal(HttpStatusCode.OK, (await Send(player, 1, null)).StatusCode);
        // The claim of 1 was answered with OK, but the best stands unchanged.
        Assert.Equal(destroyed, (await player.LeaderboardAsync()).Own!.Score);
        var watcher = await Player.SignInAsync(server.CreateClient());
        var fetched = await watcher.Http.GetByteArrayAsync($"/v1/scores/{player.Id}/replay");
        // The stored replay comes back byte for byte, to a player other than its owner.
        Assert.Equal(bytes, fetched);
        Assert.Equal(replay.Result, Replay.Decode(fetched).Result);
        // The watcher has signed in but sent no score, so there is no replay to give.
        Assert.Equal(HttpStatusCode.NotFound, (await watcher.Http.GetAsync($"/v1/scores/{watcher.Id}/replay")).StatusCode);
    }
}
