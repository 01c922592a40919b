/*
 * Builds a list of named, damaged replay files from recorded ones. From first attacks the packed
 * body of each recording, then the bytes beneath the compression, and puts each result back with
 * ReplayBodies.WithBody. It then decodes the first recording and has OutOfRange vary it through
 * With, which copies a replay with chosen parts replaced, and Frames, which rewrites its input
 * stream. The results are encoded like any other replay, so they are well formed and wrong only in
 * their values.
 */
using System.Numerics;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Timing;
using Tavrin.Fuzzing;
using Tavrin.Game;

namespace Tavrin.SaveBench;

/// <summary>
/// Replays made to be turned down, from real ones the game recorded: each carries a fresh checksum, so only the
/// game's own checks of what the file holds stand between it and the player. Bodies that are not Brotli at all,
/// Brotli bodies damaged or cut, bodies whose unpacked bytes are mutated, and whole replays re-made with a value out
/// of what the game can produce (clock, view, frame times, counts, input, the start files).
/// </summary>
internal static class CraftedReplays
{
    /// <summary>The cases made from <paramref name="recorded"/> (replay files of this build), each with its name.</summary>
    public static List<(string Name, byte[] Bytes)> From(IReadOnlyList<byte[]> recorded)
    {
        // Each recording yields 59 cases; the out-of-range ones come once, from the first
        // recording, so the list must not be empty. Names beginning with "replay " mark damaged
        // bodies, and DataFolderCampaign uses that prefix to play only a sixth of them in the
        // window, so keep it off the other names.
        var cases = new List<(string, byte[])>();
        // One seeded generator serves all recordings in turn, so adding or moving a case changes
        // the bytes of those drawn after it.
        var random = new Random(29);
        foreach (var (file, n) in recorded.Select((f, i) => (f, i)))
        {
            var packed = ReplayBodies.Packed(file);
            foreach (var length in new[] { 0, 1, 2, 7, 64, 300, 4096 })
            {
                cases.Add(($"replay {n} body of {length} random bytes", ReplayBodies.WithBody(file, RandomBytes(random, length))));
            }
            for (var i = 0; i < 12; i++)
            {
                // Copied so that the flip does not carry over into the packed body the later cases
                // start from.
                var flipped = packed.ToArray();
                // The shift gives a mask with one bit set, for example 1 << 3 = 8, so the XOR
                // changes exactly one bit of one byte.
                flipped[random.Next(flipped.Length)] ^= (byte)(1 << random.Next(8));
                cases.Add(($"replay {n} body bit flipped {i}", ReplayBodies.WithBody(file, flipped)));
            }
            for (var i = 0; i < 12; i++)
            {
                cases.Add(($"replay {n} body bytes mutated {i}", ReplayBodies.WithBody(file, FileMutator.Mutate(random, packed, binary: true))));
            }
            cases.Add(($"replay {n} body cut in half", ReplayBodies.WithBody(file, packed[..(packed.Length / 2)])));
            // The compressed stream is whole here; what is wrong is the 40 bytes that follow it.
            cases.Add(($"replay {n} body with bytes after it", ReplayBodies.WithBody(file, packed.Concat(RandomBytes(random, 40)).ToArray())));
            // From here on the damage is done to the unpacked bytes, which are then packed again.
            // The decompressor accepts them, and the fault reaches the code that reads the body's
            // contents.
            var body = ReplayBodies.Unpack(packed);
            cases.Add(($"replay {n} unpacked body cut", ReplayBodies.WithBody(file, ReplayBodies.Pack(body[..(body.Length * 2 / 3)]))));
            cases.Add(($"replay {n} packed random bytes", ReplayBodies.WithBody(file, ReplayBodies.Pack(RandomBytes(random, 2000)))));
            for (var i = 0; i < 24; i++)
            {
                cases.Add(($"replay {n} unpacked body mutated {i}", ReplayBodies.WithBody(file, ReplayBodies.Pack(FileMutator.Mutate(random, body, binary: true)))));
            }
        }
        // OutOfRange is lazy, so its replays are built and encoded one by one as AddRange walks
        // through them.
        cases.AddRange(OutOfRange(Replay.Decode(recorded[0])).Select(c => (c.Name, c.Replay.Encode())));
        return cases;
    }

    /// <summary>The case of a view resized every frame, for the window's picture caches.</summary>
    public const string ResizedEveryFrame = "view resized every frame";

    /// <summary>
    /// Each case changes one aspect of a good replay and leaves the rest as recorded, so a failure
    /// points to the value in its name.
    /// </summary>
    private static IEnumerable<(string Name, Replay Replay)> OutOfRange(Replay good)
    {
        var clock = good.Clock;
        foreach (var scale in new[] { 1e9f, 1e8f, 2f, float.MaxValue, -1f })
        {
            yield return ($"time scale {scale}", With(good, clock: clock with { TimeScale = scale }));
        }
        foreach (var step in new[] { 1e-30f, 1e-6f, 1e6f, -1f })
        {
            yield return ($"physics step {step}", With(good, clock: clock with { PhysicsStep = step }));
        }
        // Both clocks move together here; the cases below move one alone, which opens a gap
        // between game time and physics time.
        yield return ("game time 1e300", With(good, clock: clock with { Time = 1e300, PhysicsTime = 1e300 }));
        yield return ("game time -1e300", With(good, clock: clock with { Time = -1e300 }));
        yield return ("physics time far behind", With(good, clock: clock with { PhysicsTime = -1e15 }));
        yield return ("real time 1e300", With(good, clock: clock with { RealTime = 1e300 }));
        yield return ("frame delta 1e300", With(good, clock: clock with { FrameDelta = 1e300 }));
        yield return ("real delta 1e30", With(good, clock: clock with { RealDelta = 1e30f }));
        // At long.MaxValue the counters have no room left for even one more frame or step.
        yield return ("frame count past its end", With(good, clock: clock with { Frames = long.MaxValue, PhysicsSteps = long.MaxValue }));
        yield return ("frame count below zero", With(good, clock: clock with { Frames = long.MinValue, PhysicsSteps = -5 }));
        yield return ("frame rate unbounded", With(good, clock: clock with { TargetFrameRate = int.MaxValue }));
        // Only the replay's own view size changes; the frame bytes are carried over as recorded.
        yield return ("view of 16384 by 16384", With(good, width: FrameReader.MaxScreenSide, height: FrameReader.MaxScreenSide));
        yield return ("view of 1 by 1", With(good, width: 1, height: 1));
        // The remainder is taken before the addition, so widths run from 60 to 999 and heights
        // from 100 to 1599. Frame 25 is 60 + 925 = 985 wide and frame 26 wraps to 60 + 22 = 82, so
        // the size differs from one frame to the next.
        yield return (ResizedEveryFrame, With(good, frames: Frames(good, (i, f) => f with { ScreenWidth = 60 + i * 37 % 940, ScreenHeight = 100 + i * 53 % 1500 })));
        yield return ("view of 16384 every other frame", With(good, frames: Frames(good, (i, f) => i % 2 == 0 ? f : f with { ScreenWidth = 16384, ScreenHeight = 16384 })));
        yield return ("every frame a minute long", With(good, frames: Frames(good, (_, f) => f with { RealTicks = FrameReader.MaxFrameTicks })));
        yield return ("every frame no time", With(good, frames: Frames(good, (_, f) => f with { RealTicks = 0 })));
        yield return ("pointer far off the view", With(good, frames: Frames(good, (i, f) => Input(f, new Vector2(i % 2 == 0 ? 262144f : -262144f, -262144f)))));
        // A thousand copies of one letter per frame, moving through the alphabet: frame 0 types
        // "a", frame 27 types "b".
        yield return ("text typed every frame", With(good, frames: Frames(good, (i, f) => { f.Input.TypedText = new string((char)('a' + i % 26), 1000); return f; })));
        yield return ("adverts that never end", With(good, adverts: new() { Mode = Tavrin.Engine.Services.AdvertMode.Normal, LoadSeconds = 1e300, ShowSeconds = 1e300 }));
        yield return ("scene 1", With(good, scene: 1));
        yield return ("scene 1024", With(good, scene: 1024));
        // 1 << 20 is 1,048,576 bytes. The generator is separate from the one in From, so this
        // content does not depend on the cases before it.
        yield return ("save of random bytes", With(good, save: RandomBytes(new Random(1), 1 << 20)));
        yield return ("preferences of random bytes", With(good, preferences: RandomBytes(new Random(2), 1 << 20)));
        // Valid JSON with values at the edge of their types: the score is the largest int, and
        // 1e38 still fits in a float.
        yield return ("preferences with a huge high score", With(good, preferences: """{"hiScore":{"int":2147483647},"Music":{"float":1e38}}"""u8.ToArray()));
        yield return ("no checkpoints", With(good, checkpoints: Array.Empty<ReplayCheckpoint>()));
        yield return ("ship far away", With(good, result: good.Result with { Ship = new Vector2(float.NaN, float.PositiveInfinity) }));
        yield return ("counts at their largest", With(good, result: good.Result with { Distance = int.MaxValue, Destroyed = int.MaxValue, Pickups = int.MaxValue, InPlay = int.MaxValue }));
        // Frames count from zero, so FrameCount - 1 is the last one and leaves no frames after the
        // run's start.
        yield return ("run begun on its last frame", With(good, result: good.Result with { RunStartFrame = good.FrameCount - 1 }));
        // Goes through the enum itself, so a new opening screen gets its case without a change
        // here.
        foreach (var screen in Enum.GetValues<OpeningScreen>())
        {
            yield return ($"opened on {screen}", With(good, opening: screen));
        }
    }

    /// <summary>
    /// Holds the pointer down as well as moving it, so the far position arrives as a press and not
    /// just a hover.
    /// </summary>
    private static FrameRecord Input(FrameRecord frame, Vector2 position)
    {
        frame.Input.Position = position;
        frame.Input.Held = true;
        return frame;
    }

    /// <summary>The frames of <paramref name="from"/>, each changed by <paramref name="change"/> (given its index).</summary>
    private static byte[] Frames(Replay from, Func<int, FrameRecord, FrameRecord> change)
    {
        // Writes exactly one frame for each one read, which keeps the stream in step with the
        // FrameCount that With copies unchanged.
        var reader = from.ReadFrames();
        var writer = new FrameWriter(from.ScreenWidth, from.ScreenHeight);
        while (!reader.AtEnd)
        {
            // Arguments are evaluated from left to right, so the index is taken before Next moves
            // the reader on; swapping them would upset the cases that depend on odd and even
            // frames.
            var frame = change(reader.Read, reader.Next());
            writer.Append(frame.RealTicks, ref frame.Input, frame.ScreenWidth, frame.ScreenHeight);
        }
        return writer.ToArray();
    }

    /// <summary>
    /// A null argument means "keep the recorded value", so null itself cannot be set as a case. A
    /// property added to Replay has to be copied here too, or the crafted replays will lack it.
    /// Giving an opening screen also turns BeginRunOnLoad off, so the replay does not ask for both.
    /// </summary>
    private static Replay With(Replay from, ClockState? clock = null, int? width = null, int? height = null, byte[]? frames = null,
        Tavrin.Engine.Services.LocalAdvertSettings? adverts = null, int? scene = null, byte[]? save = null, byte[]? preferences = null,
        IReadOnlyList<ReplayCheckpoint>? checkpoints = null, ReplayResult? result = null, OpeningScreen? opening = null) => new()
    {
        Build = from.Build,
        RecordedAt = from.RecordedAt,
        SceneIndex = scene ?? from.SceneIndex,
        SceneSeed = from.SceneSeed,
        Clock = clock ?? from.Clock,
        ScreenWidth = width ?? from.ScreenWidth,
        ScreenHeight = height ?? from.ScreenHeight,
        Adverts = adverts ?? from.Adverts,
        Save = save ?? from.Save,
        Preferences = preferences ?? from.Preferences,
        BeginRunOnLoad = opening is null && from.BeginRunOnLoad,
        OpenOnLoad = opening ?? from.OpenOnLoad,
        FrameCount = from.FrameCount,
        Frames = frames ?? from.Frames,
        Checkpoints = checkpoints ?? from.Checkpoints,
        Result = result ?? from.Result,
        DailyDay = from.DailyDay,
        Player = from.Player,
    };

    /// <summary>
    /// Advances the caller's generator, so the order of calls decides the bytes; a length of 0
    /// gives an empty array, used as the empty body case.
    /// </summary>
    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
