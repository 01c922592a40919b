using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using Tavrin.Engine.Replays;
using Tavrin.Engine.Services;
using Tavrin.Engine.Timing;

namespace Tavrin.Game.Replays;

/// <summary>
/// One recorded run: where it started from (the build, the play seed, the clock, the view, the advert service's
/// settings, the save file and preferences as they were when the scene loaded) and every frame from the scene's
/// load to the run's end, with how it came out. A file holds a readable head (the build, the result, the day of a
/// daily run and the account the run was played under, so a list of replays can be shown and a claim checked
/// without unpacking anything), a compressed body, and a SHA-256 of all that went before.
/// </summary>
public sealed class Replay
{
    /// <summary>The file name ending of replays.</summary>
    public const string Extension = ".replay";

    /// <summary>The largest replay file read, and the most its body may unpack to.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    public const int MaxBodyBytes = 64 * 1024 * 1024;

    /// <summary>The most frames a replay may hold: three hours at 60 frames per second.</summary>
    public const int MaxFrames = 3 * 60 * 60 * 60;

    /// <summary>The longest account id a replay's head holds.</summary>
    public const int MaxPlayerLength = 128;

    /// <summary>The longest the game's clock is taken to have run when a scene loads: about thirty years.</summary>
    public const double MaxClockSeconds = 1e9;

    /// <summary>The most frames or physics steps that clock can have counted (ten thousand a second).</summary>
    public const long MaxClockFrames = (long)(MaxClockSeconds * MaxFrameRate);

    /// <summary>The game slows down (a continue offer, a pause) but never runs faster than real time.</summary>
    public const float MaxTimeScale = 1f;

    /// <summary>The shortest physics step a replay may ask for; the game's own is 1/50 s.</summary>
    public const float MinPhysicsStep = 1e-3f;

    /// <summary>The highest frame rate a replay's clock may aim for (-1 and 0 mean no cap).</summary>
    public const int MaxFrameRate = 10_000;

    /// <summary>The farthest from the world's middle a replay's result may place the ship, in world units (it stays on screen).</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>The longest advert loading time or length a replay may carry; the game's own are a few seconds.</summary>
    public const double MaxAdvertSeconds = 600;

    // Format 3 named the account in the head; format 4 added a checkpoint for every second of play.
    private const int FormatVersion = 4;
    private const int MaxStartFileBytes = 1024 * 1024;

    // What the body holds besides its frames, at most: the two start files with their lengths, and the fixed fields.
    private const int MaxBodyBytesBesideFrames = 2 * (MaxStartFileBytes + 8) + 256;

    // The most a checkpoint takes (its second, its frame, its digest); a body holds at most one a frame.
    private static readonly int maxCheckpointBytes = 2 * ByteWriter.MaxVarintBytes + sizeof(ulong);
    private static readonly byte[] magic = "TAVRINRP"u8.ToArray();

    public required string Build { get; init; }

    public DateTime RecordedAt { get; init; }

    public int SceneIndex { get; init; }

    /// <summary>The seed the play stream took at the scene's load.</summary>
    public int SceneSeed { get; init; }

    public ClockState Clock { get; init; }

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    public LocalAdvertSettings Adverts { get; init; } = new();

    /// <summary>The save file as the scene loaded it; empty when there was none.</summary>
    public byte[] Save { get; init; } = Array.Empty<byte>();

    /// <summary>The preferences file as it was at the scene's load; empty when there was none.</summary>
    public byte[] Preferences { get; init; } = Array.Empty<byte>();

    /// <summary>A run asked for by the scene before (a one-press retry) begins as soon as the scene loads.</summary>
    public bool BeginRunOnLoad { get; init; }

    /// <summary>The screen the scene opened on, when it was not the start menu (see <see cref="OpeningScreen"/>).</summary>
    public OpeningScreen OpenOnLoad { get; init; }

    public int FrameCount { get; init; }

    /// <summary>The frames, as a <see cref="FrameWriter"/> wrote them.</summary>
    public byte[] Frames { get; init; } = Array.Empty<byte>();

    /// <summary>Where play stood at every whole second of the recording's real time, in order.</summary>
    public IReadOnlyList<ReplayCheckpoint> Checkpoints { get; init; } = Array.Empty<ReplayCheckpoint>();

    public required ReplayResult Result { get; init; }

    /// <summary>The day of the daily run recorded, or null for an ordinary run; in the readable head.</summary>
    public DateOnly? DailyDay { get; init; }

    /// <summary>
    /// The account the run was played under ("" when no one was signed in); in the readable head. An ordinary run's
    /// play stream is reseeded from it when the run begins (<see cref="RunOwner"/>), so the same frames played under
    /// another account meet other enemies.
    /// </summary>
    public string Player { get; init; } = "";

    /// <summary>Reads the frames from the first.</summary>
    public FrameReader ReadFrames() => new(Frames, FrameCount, ScreenWidth, ScreenHeight);

    private byte[]? encoded;

    /// <summary>The replay as a file holds it; made once, as the replay never changes.</summary>
    public byte[] Encode() => encoded ??= EncodeNow();

    private byte[] EncodeNow()
    {
        var body = new ByteWriter(Frames.Length + Save.Length + Preferences.Length + 256);
        body.Unsigned((ulong)SceneIndex);
        body.Signed(SceneSeed);
        body.Double(Clock.Time);
        body.Double(Clock.RealTime);
        body.Double(Clock.PhysicsTime);
        body.Signed(Clock.PhysicsSteps);
        body.Signed(Clock.Frames);
        body.Double(Clock.FrameDelta);
        body.Single(Clock.RealDelta);
        body.Single(Clock.TimeScale);
        body.Single(Clock.PhysicsStep);
        body.Signed(Clock.TargetFrameRate);
        body.Unsigned((ulong)ScreenWidth);
        body.Unsigned((ulong)ScreenHeight);
        body.Byte((byte)Adverts.Mode);
        body.Double(Adverts.LoadSeconds);
        body.Double(Adverts.ShowSeconds);
        body.Bytes(Save);
        body.Bytes(Preferences);
        // How the scene starts, in one byte: 0 on the start menu, 1 with a run at once, 2 and up on another screen.
        body.Byte(BeginRunOnLoad ? (byte)1 : OpenOnLoad == OpeningScreen.StartMenu ? (byte)0 : (byte)(1 + (int)OpenOnLoad));
        body.Unsigned((ulong)FrameCount);
        body.Bytes(Frames);
        body.Unsigned((ulong)Checkpoints.Count);
        Span<byte> digest = stackalloc byte[sizeof(ulong)];
        foreach (var checkpoint in Checkpoints)
        {
            body.Unsigned((ulong)checkpoint.Second);
            body.Unsigned((ulong)checkpoint.Frame);
            BinaryPrimitives.WriteUInt64LittleEndian(digest, checkpoint.Digest);
            body.Raw(digest);
        }
        var packed = Compress(body.Written);

        var file = new ByteWriter(packed.Length + 128);
        file.Raw(magic);
        file.Byte(FormatVersion);
        file.Text(Build);
        file.Signed(new DateTimeOffset(RecordedAt.ToUniversalTime()).ToUnixTimeMilliseconds());
        WriteResult(file, Result);
        file.Unsigned(DailyDay is { } day ? (ulong)day.DayNumber + 1 : 0);
        file.Text(Player);
        file.Bytes(packed);
        file.Raw(SHA256.HashData(file.Written));
        return file.ToArray();
    }

    /// <summary>
    /// Reads a replay, checking that it is whole, unaltered and from this build. Anything else is a
    /// <see cref="ReplayFormatException"/> saying which.
    /// </summary>
    public static Replay Decode(ReadOnlyMemory<byte> bytes, bool requireThisBuild = true)
    {
        var (head, packed) = ReadHeadAndBody(bytes);
        var build = head.Build;
        var result = head.Result;
        if (requireThisBuild && build != ReplayBuild.Current)
        {
            throw new ReplayFormatException(
                $"This replay was recorded by another build of Tavrin ({build}); this build ({ReplayBuild.Current}) cannot play it frame for frame.");
        }
        var body = new ByteReader(Decompress(packed.Span, MaxBodyBytesFor(result.Frames)));
        var sceneIndex = body.Count(1024);
        if (sceneIndex != TavrinGame.GameSceneIndex)
        {
            throw new ReplayFormatException($"The replay names scene {sceneIndex}, which this build does not have.");
        }
        var sceneSeed = (int)Math.Clamp(body.Signed(), int.MinValue, int.MaxValue);
        // The clock as the game can have left it at a scene's load: its times within a long lifetime of play, game
        // time never faster than real time, frames no longer than the clock takes them.
        var time = Within(body.Double(), 0, MaxClockSeconds, "game time");
        var realTime = Within(body.Double(), 0, MaxClockSeconds, "real time");
        var physicsTime = Within(body.Double(), time - 1, time + 1, "physics time");
        var physicsSteps = Within(body.Signed(), 0, MaxClockFrames, "physics step count");
        var clockFrames = Within(body.Signed(), 0, MaxClockFrames, "frame count");
        var frameDelta = Within(body.Double(), 0, GameClock.MaxDelta, "frame's game time");
        var realDelta = Within(body.Single(), 0, GameClock.LongestFrame, "frame's real time");
        var timeScale = Within(body.Single(), 0, MaxTimeScale, "time scale");
        var physicsStep = Within(body.Single(), MinPhysicsStep, GameClock.MaxDelta, "physics step");
        var targetFrameRate = Within(body.Signed(), -1, MaxFrameRate, "frame rate");
        var clock = new ClockState(time, realTime, physicsTime, physicsSteps, clockFrames, frameDelta, (float)realDelta, (float)timeScale,
            (float)physicsStep, (int)targetFrameRate);
        var width = body.Count(FrameReader.MaxScreenSide);
        var height = body.Count(FrameReader.MaxScreenSide);
        if (width == 0 || height == 0)
        {
            throw new ReplayFormatException("The replay's view has no size.");
        }
        var mode = body.Byte();
        if (!Enum.IsDefined((AdvertMode)mode))
        {
            throw new ReplayFormatException("The replay names an advert mode this build does not know.");
        }
        var adverts = new LocalAdvertSettings
        {
            Mode = (AdvertMode)mode,
            LoadSeconds = Within(body.Double(), 0, MaxAdvertSeconds, "advert's loading time"),
            ShowSeconds = Within(body.Double(), 0, MaxAdvertSeconds, "advert's length"),
        };
        var save = body.Bytes(MaxStartFileBytes).ToArray();
        var preferences = body.Bytes(MaxStartFileBytes).ToArray();
        var start = body.Byte();
        var beginRun = start == 1;
        var opening = start <= 1 ? OpeningScreen.StartMenu : (OpeningScreen)(start - 1);
        if (start > 1 && (opening == OpeningScreen.StartMenu || !Enum.IsDefined(opening)))
        {
            throw new ReplayFormatException("The replay's start is not one this build wrote.");
        }
        var frameCount = body.Count(MaxFrames);
        var frames = body.Bytes(MaxBodyBytes).ToArray();
        var checkpoints = ReadCheckpoints(body, frameCount);
        if (!body.AtEnd)
        {
            throw new ReplayFormatException("The replay has bytes after its frames.");
        }
        if (frameCount != result.Frames)
        {
            throw new ReplayFormatException("The replay's frames and its result do not agree.");
        }
        return new Replay
        {
            Build = build,
            RecordedAt = head.RecordedAt,
            SceneIndex = sceneIndex,
            SceneSeed = sceneSeed,
            Clock = clock,
            ScreenWidth = width,
            ScreenHeight = height,
            Adverts = adverts,
            Save = save,
            Preferences = preferences,
            BeginRunOnLoad = beginRun,
            OpenOnLoad = opening,
            FrameCount = frameCount,
            Frames = frames,
            Checkpoints = checkpoints,
            Result = result,
            DailyDay = head.DailyDay,
            Player = head.Player,
        };
    }

    /// <summary>
    /// The head alone: the file is checked whole (format, checksum, the head's fields), but its body is not unpacked,
    /// so this costs little more than the bytes given, whatever the body claims to hold.
    /// </summary>
    public static ReplayHead ReadHead(ReadOnlyMemory<byte> bytes) => ReadHeadAndBody(bytes).Head;

    /// <summary>The build and the result alone, for lists: the file is checked whole, but its body is not unpacked.</summary>
    public static (string Build, DateTime RecordedAt, ReplayResult Result) ReadSummary(ReadOnlyMemory<byte> bytes)
    {
        var head = ReadHead(bytes);
        return (head.Build, head.RecordedAt, head.Result);
    }

    /// <summary>The day of the daily run a replay holds (null for an ordinary run), read from its checked head.</summary>
    public static DateOnly? ReadDailyDay(ReadOnlyMemory<byte> bytes) => ReadHead(bytes).DailyDay;

    /// <summary>
    /// The most a body of <paramref name="frames"/> frames can unpack to: the start files, the fixed fields and the
    /// most every frame and its checkpoint can hold, under <see cref="MaxBodyBytes"/>. A body that unpacks to more is
    /// not one this game wrote.
    /// </summary>
    public static int MaxBodyBytesFor(int frames) =>
        (int)Math.Min(MaxBodyBytes, MaxBodyBytesBesideFrames + (long)Math.Max(0, frames) * (FrameWriter.MaxFrameBytes + maxCheckpointBytes));

    /// <summary>Reads a replay file; a file too large to be one is turned down before it is read.</summary>
    public static Replay Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new ReplayFormatException($"There is no replay at '{path}'.");
        }
        if (info.Length > MaxFileBytes)
        {
            throw new ReplayFormatException($"'{path}' is larger than any replay ({info.Length} bytes).");
        }
        return Decode(File.ReadAllBytes(path));
    }

    private static (ReplayHead Head, ReadOnlyMemory<byte> Packed) ReadHeadAndBody(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length < magic.Length || !bytes.Span[..magic.Length].SequenceEqual(magic))
        {
            throw new ReplayFormatException("This is not a Tavrin replay.");
        }
        var reader = new ByteReader(bytes);
        reader.Raw(magic.Length);
        var version = reader.Byte();
        if (version != FormatVersion)
        {
            throw new ReplayFormatException(version < FormatVersion
                ? $"This replay was recorded by an older Tavrin, in replay format {version}; this build plays format {FormatVersion} only."
                : $"This replay was recorded by a newer Tavrin, in replay format {version}; this build plays format {FormatVersion} only.");
        }
        var build = reader.Text(256);
        var recordedAt = reader.Signed();
        var result = ReadResult(reader);
        var dayNumber = reader.Unsigned();
        if (dayNumber > (ulong)DateOnly.MaxValue.DayNumber + 1)
        {
            throw new ReplayFormatException("The replay's day is not a day.");
        }
        DateOnly? daily = dayNumber == 0 ? null : DateOnly.FromDayNumber((int)(dayNumber - 1));
        var player = reader.Text(MaxPlayerLength);
        var packed = reader.Bytes(MaxFileBytes);
        var signed = reader.Position;
        var hash = reader.Raw(SHA256.HashSizeInBytes);
        if (!reader.AtEnd)
        {
            throw new ReplayFormatException("The replay has bytes after its end.");
        }
        if (!SHA256.HashData(bytes.Span[..signed]).AsSpan().SequenceEqual(hash.Span))
        {
            throw new ReplayFormatException("The replay has been altered or damaged: its checksum does not match its contents.");
        }
        DateTime when;
        try
        {
            when = DateTimeOffset.FromUnixTimeMilliseconds(recordedAt).UtcDateTime;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new ReplayFormatException("The replay's recording time is not a time.");
        }
        return (new ReplayHead(build, when, result, daily, player), packed);
    }

    // At most one checkpoint a frame, seconds and frames both rising, every frame one the replay holds.
    private static ReplayCheckpoint[] ReadCheckpoints(ByteReader body, int frameCount)
    {
        var checkpoints = new ReplayCheckpoint[body.Count(frameCount)];
        for (var i = 0; i < checkpoints.Length; i++)
        {
            var second = body.Count(int.MaxValue);
            var frame = body.Count(frameCount - 1);
            if (i > 0 && (second <= checkpoints[i - 1].Second || frame <= checkpoints[i - 1].Frame))
            {
                throw new ReplayFormatException("The replay's checkpoints are out of order.");
            }
            checkpoints[i] = new ReplayCheckpoint(second, frame, BinaryPrimitives.ReadUInt64LittleEndian(body.Raw(sizeof(ulong)).Span));
        }
        return checkpoints;
    }

    private static void WriteResult(ByteWriter writer, ReplayResult result)
    {
        writer.Byte((byte)result.Ending);
        writer.Unsigned((ulong)result.Frames);
        writer.Unsigned((ulong)result.RunStartFrame);
        writer.Unsigned((ulong)Math.Max(0, result.Distance));
        writer.Unsigned((ulong)Math.Max(0, result.Destroyed));
        writer.Unsigned((ulong)Math.Max(0, result.Pickups));
        writer.Double(result.Seconds);
        writer.Single(result.Ship.X);
        writer.Single(result.Ship.Y);
        writer.Unsigned((ulong)result.InPlay);
        writer.Unsigned(result.Positions);
    }

    private static ReplayResult ReadResult(ByteReader reader)
    {
        var ending = reader.Byte();
        if (!Enum.IsDefined((ReplayEnding)ending))
        {
            throw new ReplayFormatException("The replay ends in a way this build does not know.");
        }
        var frames = reader.Count(MaxFrames);
        var start = reader.Count(MaxFrames);
        if (frames == 0 || start >= frames)
        {
            throw new ReplayFormatException("The replay's run does not lie within its frames.");
        }
        return new ReplayResult(
            (ReplayEnding)ending,
            frames,
            start,
            reader.Count(int.MaxValue),
            reader.Count(int.MaxValue),
            reader.Count(int.MaxValue),
            Within(reader.Double(), 0, MaxClockSeconds, "run's length"),
            new Vector2((float)Within(reader.Single(), -MaxCoordinate, MaxCoordinate, "ship's place"), (float)Within(reader.Single(), -MaxCoordinate, MaxCoordinate, "ship's place")),
            reader.Count(int.MaxValue),
            reader.Unsigned());
    }

    private static long Within(long value, long min, long max, string what) =>
        value >= min && value <= max
            ? value
            : throw new ReplayFormatException($"The replay's {what} is {value}, outside what the game can have ({min} to {max}).");

    // A value the game cannot have turns the file down, rather than being played as something it is not.
    private static double Within(double value, double min, double max, string what)
    {
        return double.IsFinite(value) && value >= min && value <= max
            ? value
            : throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                $"The replay's {what} is {value:G6}, outside what the game can have ({min:G6} to {max:G6})."));
    }

    // Brotli at quality 9 packs a run's frames to within about a tenth of its best in an eighth of the time, so a
    // long run's end does not stall the frame that keeps it.
    private const int PackQuality = 9;
    private const int PackWindowBits = 22;

    private static byte[] Compress(ReadOnlySpan<byte> data)
    {
        // Packed into a rented buffer, so a run's end does not touch megabytes of fresh memory for the worst case.
        var packed = System.Buffers.ArrayPool<byte>.Shared.Rent(BrotliEncoder.GetMaxCompressedLength(data.Length));
        try
        {
            if (!BrotliEncoder.TryCompress(data, packed, out var length, PackQuality, PackWindowBits))
            {
                throw new InvalidOperationException("The replay could not be packed.");
            }
            return packed.AsSpan(0, length).ToArray();
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(packed);
        }
    }

    // Unpacks no more than the head's frames can hold, so a small file cannot unpack into a flood.
    private static byte[] Decompress(ReadOnlySpan<byte> packed, int limit)
    {
        try
        {
            using var decoder = new BrotliDecoder();
            // Grown as the body comes, never past the limit (and one byte over it, to see a body that runs on).
            var output = new byte[Math.Min(limit + 1, Math.Max(64 * 1024, packed.Length * 8))];
            var length = 0;
            while (true)
            {
                var status = decoder.Decompress(packed, output.AsSpan(length), out var consumed, out var written);
                packed = packed[consumed..];
                length += written;
                if (length > limit)
                {
                    throw new ReplayFormatException("The replay unpacks to more than its frames can hold.");
                }
                if (status == System.Buffers.OperationStatus.Done)
                {
                    return output.AsSpan(0, length).ToArray();
                }
                if (status == System.Buffers.OperationStatus.DestinationTooSmall)
                {
                    Array.Resize(ref output, (int)Math.Min(limit + 1L, output.Length * 2L));
                    continue;
                }
                throw new ReplayFormatException("The replay's body cannot be unpacked.");
            }
        }
        catch (InvalidDataException)
        {
            throw new ReplayFormatException("The replay's body cannot be unpacked.");
        }
    }
}
