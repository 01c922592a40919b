/*
 * Records one short run and uses it to test replay files from both ends. Damaged, doctored or
 * impossible variants of that run go through Replay.Decode, which has to refuse them with a
 * ReplayFormatException naming the reason. Variants that still decode are played by
 * ReplayPlayback, whose Verify has to notice when the outcome differs from the recorded one.
 * Further cases write samples through FrameWriter and read them back, or measure how large a long
 * recording gets. The recorded run is shared between cases, so each builds a changed copy and
 * leaves the run itself as it is.
 */
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using Tavrin.Engine.Input;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Timing;
using Tavrin.Fuzzing;

namespace Tavrin.Game.Tests.Replays;

public class ReplayFileTests
{
    // One short run shared by the cases: begun, flown a little, and ended by closing the game.
    internal static Replay ShortRun => shortRun.Value;

    /// <summary>
    /// The recording is made at the first read of Value, and later reads get the same object. If
    /// recording throws, Lazy keeps the exception, so each case that needs the run then fails with
    /// that same error.
    /// </summary>
    private static readonly Lazy<Replay> shortRun = new(() =>
    {
        using var session = new RecordedSession(seed: 3);
        // Plays frames until the run has begun, 2400 at most, which is 40 seconds at 60 frames a
        // second.
        for (var i = 0; i < 60 * 40 && !GameController.GameRunning; i++)
        {
            session.Frame();
        }
        // These 240 frames give the run its length. The case about parting from the recording
        // needs at least three checkpoints out of them, so a much smaller number would make it
        // fail.
        for (var i = 0; i < 240; i++)
        {
            session.Frame();
        }
        // The run is still going here, so quitting is what ends it and puts it in the library.
        // Read before that, the library would have no finished file for Single, which throws
        // unless there is exactly one.
        session.World.Quit();
        return session.Library.Runs().Select(Replay.Load).Single();
    });

    /// <summary>
    /// An argument left null keeps the value of the source replay, and screenSide sets width and
    /// height alike. New frames do not bring a new FrameCount, Checkpoints or Result: those still
    /// describe the source run, which is what the doctored cases rely on.
    /// </summary>
    internal static Replay Rebuilt(Replay from, string? build = null, byte[]? frames = null, int? screenSide = null) => new()
    {
        Build = build ?? from.Build,
        RecordedAt = from.RecordedAt,
        SceneIndex = from.SceneIndex,
        SceneSeed = from.SceneSeed,
        Clock = from.Clock,
        ScreenWidth = screenSide ?? from.ScreenWidth,
        ScreenHeight = screenSide ?? from.ScreenHeight,
        Adverts = from.Adverts,
        Save = from.Save,
        Preferences = from.Preferences,
        BeginRunOnLoad = from.BeginRunOnLoad,
        OpenOnLoad = from.OpenOnLoad,
        FrameCount = from.FrameCount,
        Frames = frames ?? from.Frames,
        Checkpoints = from.Checkpoints,
        Result = from.Result,
    };

    /// <summary>The frames of <paramref name="from"/> with one frame's real time changed, as an edited file would have them.</summary>
    internal static byte[] OneFrameRetimed(Replay from, int index, long ticks)
    {
        var reader = from.ReadFrames();
        var writer = new FrameWriter(from.ScreenWidth, from.ScreenHeight);
        while (!reader.AtEnd)
        {
            var frame = reader.Next();
            // Next has already counted the frame in hand, hence the minus one: frame 0 is in hand
            // when Read is 1. Every other frame is written with the time, input and screen size it
            // was read with.
            writer.Append(reader.Read - 1 == index ? ticks : frame.RealTicks, ref frame.Input, frame.ScreenWidth, frame.ScreenHeight);
        }
        return writer.ToArray();
    }

    // A file of another format version, its checksum made to match again.
    internal static byte[] OfFormat(byte[] bytes, int version)
    {
        var copy = bytes.ToArray();
        // The mark is eight characters long, so the version byte is at index 8. The cast keeps the
        // low eight bits only, so version has to be 0 to 255.
        copy["TAVRINRP".Length] = (byte)version;
        // The last 32 bytes are the SHA-256 of everything before them. The hash is taken after the
        // version is changed; in the other order the file would also count as altered, and the
        // version would not be its only flaw.
        SHA256.HashData(copy.AsSpan(0, copy.Length - SHA256.HashSizeInBytes)).CopyTo(copy, copy.Length - SHA256.HashSizeInBytes);
        return copy;
    }

    /// <summary>
    /// Each row pairs a name from the switch in the test below with a piece of the message expected
    /// for it. The "other build" row has no arm of its own and takes the default one.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "empty", "not a Tavrin replay" },
        { "other file", "not a Tavrin replay" },
        { "cut in the head", "cut short" },
        { "cut in the body", "cut short" },
        { "last byte gone", "cut short" },
        { "byte flipped in the frames", "altered or damaged" },
        { "byte flipped in the result", "altered or damaged" },
        { "byte added", "bytes after its end" },
        { "other build", "another build" },
        { "older format", "recorded by an older Tavrin, in replay format 3; this build plays format 4 only" },
        { "newer format", "recorded by a newer Tavrin, in replay format 5" },
        { "body past its frames", "unpacks to more than its frames can hold" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenReplaysAreTurnedDownWithTheReason(string damage, string reason)
    {
        var bytes = shortRun.Value.Encode();
        // The flip near the end must stay ahead of the 32 checksum bytes: at 100 from the end it
        // is 68 bytes before them. The variants made by Rebuilt or OfFormat carry a matching
        // checksum, so they test the checks on content and not the one for damage.
        var broken = damage switch
        {
            "empty" => Array.Empty<byte>(),
            "other file" => "PNG not a replay"u8.ToArray(),
            "cut in the head" => bytes[..20],
            "cut in the body" => bytes[..(bytes.Length / 2)],
            "last byte gone" => bytes[..^1],
            "byte flipped in the frames" => Flip(bytes, bytes.Length - 100),
            "byte flipped in the result" => Flip(bytes, 40),
            "byte added" => bytes.Append((byte)0).ToArray(),
            "older format" => OfFormat(bytes, 3),
            "newer format" => OfFormat(bytes, 5),
            // A few hundred bytes that unpack to far more than the head's frames could ever hold.
            "body past its frames" => Rebuilt(shortRun.Value, frames: new byte[16 * 1024 * 1024]).Encode(),
            _ => Rebuilt(shortRun.Value, build: "0.0 (000000000000)").Encode(),
        };
        // Assert.Throws accepts this exact type only. An index or decompression error escaping
        // from Decode fails the case even though the file was refused.
        var error = Assert.Throws<ReplayFormatException>(() => Replay.Decode(broken));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// The second column is a fragment of the message, so the test also shows that the right check
    /// fired. The last row, "run of 1e300 s", is handled by the default arm.
    /// </summary>
    public static TheoryData<string, string> ValuesTheGameNeverHas => new()
    {
        { "time scale 1e9", "time scale is 1E+09" },
        { "time scale 2", "time scale is 2" },
        { "physics step 1e-30", "physics step" },
        { "game time 1e300", "game time" },
        { "physics time far behind", "physics time" },
        { "frame count below zero", "frame count" },
        { "frame delta 1e300", "frame's game time" },
        { "real delta 1e30", "frame's real time" },
        { "frame rate unbounded", "frame rate" },
        { "adverts that never end", "advert's loading time" },
        { "scene 5", "scene 5, which this build does not have" },
        { "ship nowhere", "ship's place" },
        { "run of 1e300 s", "run's length" },
    };

    [Theory]
    [MemberData(nameof(ValuesTheGameNeverHas))]
    public void AReplayCarryingAValueTheGameNeverHasIsTurnedDown(string value, string reason)
    {
        var good = shortRun.Value;
        var clock = good.Clock;
        var result = good.Result;
        // Each arm spoils one thing and passes the rest on, so only one check can be the cause.
        // The game time arm moves PhysicsTime along with Time, because leaving it behind would
        // open the gap that the "physics time far behind" arm tests, there with 1e6 seconds.
        var (changedClock, changedResult, scene, adverts) = value switch
        {
            "time scale 1e9" => (clock with { TimeScale = 1e9f }, result, 0, good.Adverts),
            "time scale 2" => (clock with { TimeScale = 2f }, result, 0, good.Adverts),
            "physics step 1e-30" => (clock with { PhysicsStep = 1e-30f }, result, 0, good.Adverts),
            "game time 1e300" => (clock with { Time = 1e300, PhysicsTime = 1e300 }, result, 0, good.Adverts),
            "physics time far behind" => (clock with { PhysicsTime = clock.Time - 1e6 }, result, 0, good.Adverts),
            "frame count below zero" => (clock with { Frames = -1 }, result, 0, good.Adverts),
            "frame delta 1e300" => (clock with { FrameDelta = 1e300 }, result, 0, good.Adverts),
            "real delta 1e30" => (clock with { RealDelta = 1e30f }, result, 0, good.Adverts),
            "frame rate unbounded" => (clock with { TargetFrameRate = int.MaxValue }, result, 0, good.Adverts),
            "adverts that never end" => (clock, result, 0, good.Adverts with { LoadSeconds = 1e300 }),
            "scene 5" => (clock, result, 5, good.Adverts),
            "ship nowhere" => (clock, result with { Ship = new Vector2(float.NaN, 0f) }, 0, good.Adverts),
            _ => (clock, result with { Seconds = 1e300 }, 0, good.Adverts),
        };
        // BeginRunOnLoad and OpenOnLoad stay at their defaults here, unlike in Rebuilt. That has
        // no effect on these cases, since the replay is only encoded and decoded and never played.
        var changed = new Replay
        {
            Build = good.Build,
            RecordedAt = good.RecordedAt,
            SceneIndex = scene,
            SceneSeed = good.SceneSeed,
            Clock = changedClock,
            ScreenWidth = good.ScreenWidth,
            ScreenHeight = good.ScreenHeight,
            Adverts = adverts,
            Save = good.Save,
            Preferences = good.Preferences,
            FrameCount = good.FrameCount,
            Frames = good.Frames,
            Checkpoints = good.Checkpoints,
            Result = changedResult,
        };
        var error = Assert.Throws<ReplayFormatException>(() => Replay.Decode(changed.Encode()));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void ARunWithTheMachineAsleepForMinutesInItPlaysOutAsRecorded()
    {
        // Declared outside the block because the recording session has to be disposed before
        // playback starts a world of its own.
        Replay replay;
        using (var session = new RecordedSession(seed: 4))
        {
            session.PlayIntoRun(3);
            // The lid closed with the game open: one frame of ten minutes, then the run goes on.
            session.World.Frame(600);
            for (var i = 0; i < 240; i++)
            {
                session.Frame();
            }
            session.World.Quit();
            replay = session.Library.Runs().Select(Replay.Load).Single();
        }
        using var playback = ReplayPlayback.Start(replay);
        // Verify throws when the run does not come out as recorded, so returning at all is the
        // check.
        playback.Verify();
    }

    [Fact]
    public void ABodyDamagedUnderAFreshChecksumIsReadOrTurnedDownNeverThrownOut()
    {
        var file = shortRun.Value.Encode();
        var packed = ReplayBodies.Packed(file);
        var unpacked = ReplayBodies.Unpack(packed);
        // The fixed seed makes every case repeatable: the number in a failure message leads to the
        // same bytes on the next run. Each of the four kinds gets 150 of the 600 cases, and the
        // random bodies of the first kind may be empty.
        var random = new Random(29);
        var escaped = new List<string>();
        for (var i = 0; i < 600; i++)
        {
            var body = (i % 4) switch
            {
                // Not Brotli at all, Brotli damaged, and Brotli of a damaged body.
                0 => RandomBytes(random, random.Next(0, 3000)),
                1 => FileMutator.Mutate(random, packed, binary: true),
                2 => ReplayBodies.Pack(FileMutator.Mutate(random, unpacked, binary: true)),
                _ => ReplayBodies.Pack(RandomBytes(random, random.Next(1, 3000))),
            };
            // Both a successful read and a ReplayFormatException are accepted. Any other exception
            // is collected with its case number instead of ending the loop, so one test run lists
            // all the inputs that got through.
            try
            {
                Replay.Decode(ReplayBodies.WithBody(file, body));
            }
            catch (ReplayFormatException)
            {
            }
            catch (Exception e)
            {
                escaped.Add($"case {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        Assert.Empty(escaped);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void ADoctoredReplayWithAFreshChecksumIsCaughtWhenItPlays()
    {
        var original = shortRun.Value;
        // Shows first that the untouched run survives encoding and decoding, so the later mismatch
        // can only come from the changed frames.
        Assert.Equal(original.Result, Replay.Decode(original.Encode()).Result);
        // The pointer shaken a few pixels from frame to frame: a readable file whose run cannot come out as it says.
        var reader = original.ReadFrames();
        var writer = new FrameWriter(original.ScreenWidth, original.ScreenHeight);
        while (!reader.AtEnd)
        {
            var frame = reader.Next();
            // The shift follows the count of frames read: 3, 6, 9, 12 and 0 pixels, then over
            // again. A constant shift would move the whole drag, while this one also changes the
            // movement between frames.
            frame.Input.Position += new Vector2(reader.Read % 5 * 3f, 0f);
            writer.Append(frame.RealTicks, ref frame.Input, frame.ScreenWidth, frame.ScreenHeight);
        }
        // Decoding has to succeed here. The result and checkpoints are still those of the
        // original, and only playing the frames can show that they no longer belong together.
        var doctored = Replay.Decode(Rebuilt(original, frames: writer.ToArray()).Encode());

        using var playback = ReplayPlayback.Start(doctored);
        var error = Assert.Throws<ReplayFormatException>(() => playback.Verify());
        Assert.Contains("does not play out as it was recorded", error.Message);
    }

    [Fact]
    public void AReplayThatPartsFromItsRecordingSaysInWhichSecondAndFrame()
    {
        var original = shortRun.Value;
        Assert.True(original.Checkpoints.Count >= 3, $"{original.Checkpoints.Count} checkpoints");
        Assert.Equal(original.Checkpoints, Replay.Decode(original.Encode()).Checkpoints);
        // One frame in the middle made 40 ms long: everything before it plays as recorded, nothing after.
        var index = original.FrameCount / 2;
        var edited = Replay.Decode(Rebuilt(original, frames: OneFrameRetimed(original, index, GameClock.ToTicks(0.04))).Encode());
        // Playback can first notice the edit at the earliest checkpoint whose frame is not before
        // the edited one. With index 150 and checkpoints at frames 120 and 180, that is the one at
        // 180.
        var first = original.Checkpoints.First(c => c.Frame >= index);
        // Makes sure a checkpoint lies before the edit, so playback has to pass one that matches
        // before it reports the one that does not.
        Assert.NotEqual(original.Checkpoints[0], first);

        using var playback = ReplayPlayback.Start(edited);
        var error = Assert.Throws<ReplayFormatException>(() => playback.Verify());
        Assert.Equal(first, playback.PartedAt);
        Assert.Contains($"it parts from the recording in second {first.Second} (by the end of frame {first.Frame})", error.Message);
        // It stops there: a run that has parted is not played on to its end.
        Assert.True(playback.FramesPlayed < original.FrameCount);
    }

    [Fact]
    public void EveryFieldOfTheInputSampleIsRecorded()
    {
        // Each field in turn given a value of its own: whatever the sample gains later is stored too, or fails here.
        var fields = typeof(InputSample).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // The reflection takes in private fields too, so a field added to the sample without a
        // name in the codec fails here.
        Assert.Equal(fields.Length, InputSampleCodec.FieldNames.Count);
        foreach (var field in fields)
        {
            // The sample is held as an object on purpose. SetValue on a struct variable would
            // change a boxed temporary and lose the value; here the same box is changed and then
            // cast back.
            object sample = InputSampleCodec.Empty;
            field.SetValue(sample, SomeValue(field.FieldType));
            var changed = (InputSample)sample;
            // Normalised before it is written, because the sample read back is compared with this
            // very one.
            InputSampleCodec.Normalize(ref changed);
            var writer = new FrameWriter(540, 960);
            var empty = InputSampleCodec.Empty;
            writer.Append(1000, ref changed, 540, 960);
            // The empty sample after the changed one checks the way back: a field that is stored
            // when set but not when cleared would keep its value into the second frame.
            writer.Append(1000, ref empty, 540, 960);
            var reader = new FrameReader(writer.ToArray(), 2, 540, 960);
            var first = reader.Next().Input;
            Assert.False(InputSampleCodec.Same(ref first, ref empty), $"{field.Name} was not recorded");
            Assert.True(InputSampleCodec.Same(ref first, ref changed), $"{field.Name} came back otherwise");
            var second = reader.Next().Input;
            Assert.True(InputSampleCodec.Same(ref second, ref empty), $"{field.Name} did not go back");
        }
    }

    /// <summary>
    /// Gives each type a value other than its default, since a default would look the same as a
    /// field that was not recorded.
    /// </summary>
    private static object SomeValue(Type type)
    {
        if (type == typeof(bool))
        {
            return true;
        }
        if (type == typeof(float))
        {
            return -3.75f;
        }
        if (type == typeof(Vector2))
        {
            return new Vector2(123.4f, -0.6f);
        }
        if (type == typeof(string))
        {
            // The accented letter takes more than one byte in UTF-8, so a codec that counts
            // characters as bytes would fail.
            return "zé!";
        }
        // ChangeType cannot turn a number into an enum, so an enum goes through its underlying
        // integer type. The value is 166, which fits a byte but overflows an sbyte. A field type
        // that ChangeType does not support throws here and needs a branch above.
        var underlying = type.IsEnum ? Enum.GetUnderlyingType(type) : type;
        var value = Convert.ChangeType(0b1010_0110, underlying);
        return type.IsEnum ? Enum.ToObject(type, value) : value;
    }

    [Fact]
    public void FiveMinutesOfDraggingOnJitteryFramesFitWellUnder64Kilobytes()
    {
        var random = new Random(4);
        var writer = new FrameWriter(540, 960);
        var sample = InputSampleCodec.Empty;
        var position = new Vector2(270f, 300f);
        var velocity = Vector2.Zero;
        for (var frame = 0; frame < 5 * 60 * 60; frame++)
        {
            // A mouse (whole pixels) that drags most of the time in wandering turns, on frames of 16.7 ms give or take a millisecond.
            velocity = velocity * 0.9f + new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 3f;
            // Pushes of at most 1.5 pixels an axis with a damping of 0.9 keep the speed below 15
            // pixels a frame, as 1.5 / (1 - 0.9) = 15.
            position = Vector2.Clamp(position + velocity, Vector2.Zero, new Vector2(540f, 960f));
            // Held for 560 frames and let go for 40, over and over, so presses and releases are
            // part of the measured size.
            sample.Held = frame % 600 < 560;
            // Only the sample is rounded. The position keeps its fraction, so slow movement adds
            // up instead of being rounded away in each frame.
            sample.Position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
            InputSampleCodec.Normalize(ref sample);
            writer.Append(1000 + random.Next(-60, 61), ref sample, 540, 960);
        }
        var replay = Rebuilt(shortRun.Value, frames: writer.ToArray());
        // FrameCount and Result.Frames are set to the 18,000 frames written. Save, preferences and
        // checkpoints are left out, so the size is mainly that of the frames.
        var size = new Replay
        {
            Build = replay.Build,
            FrameCount = writer.Count,
            Frames = writer.ToArray(),
            ScreenWidth = 540,
            ScreenHeight = 960,
            Clock = replay.Clock,
            Result = replay.Result with { Frames = writer.Count },
        }.Encode().Length;
        // 48 KiB over 18,000 frames allows about 2.7 bytes a frame and stays 16 KiB below the
        // limit in the test's name.
        Assert.InRange(size, 1, 48 * 1024);
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // XOR with a single set bit always changes the byte, whatever it held. The flip is made in
        // the copy, so the caller's array stays whole.
        copy[at] ^= 0x10;
        return copy;
    }
}
