using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Tavrin.Engine.Audio;

namespace Tavrin.Desktop.Sound;

/// <summary>
/// Plays the world's audio sources through the audio device. Each clip becomes one sound; each source plays
/// through its own alias of it (so two sources can play one clip at once), and a looping source streams its clip
/// round and round without a gap. Volumes follow the source's gain (its volume times its mixer group's) every
/// frame. With no device the game runs silently and says so once.
/// </summary>
public sealed class AudioOutput : IAudioOutput, IDisposable
{
    /// <summary>
    /// Frames per stream buffer, about 93 ms at 44,100 frames a second. Open gives raylib the same
    /// size that Feed later writes, so the two must stay equal.
    /// </summary>
    private const int StreamFrames = 4096;

    private bool ready;
    private readonly Dictionary<AudioClip, Raylib_cs.Sound> clips = new();
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> held = new();

    // The device is opened once a session (a replay watched from the menus plays through the game's own); a missing
    // one is said once a process.
    private static int missingSaid;

    private AudioOutput(bool ready) => this.ready = ready;

    /// <summary>
    /// Opens the audio device; on failure returns an output that plays nothing, and logs a warning the first time
    /// in the process.
    /// </summary>
    public static AudioOutput Open(ILogger log)
    {
        bool ready;
        using (new QuietStandardError())
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        if (!ready && Interlocked.Exchange(ref missingSaid, 1) == 0)
        {
            log.LogWarning("No audio device could be opened; the game runs without sound.");
        }
        else
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        }
        return new AudioOutput(ready);
    }

    public bool Ready => ready;

    public void Update(AudioSystem audio)
    {
        if (!ready)
        {
            return;
        }
        var sources = audio.Sources;
        for (var i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (!voices.TryGetValue(source, out var voice))
            {
                // A source gets a voice when it is first seen playing. From then on it is updated
                // even while silent, which is how a stop reaches the device.
                if (!source.IsPlaying || source.Clip is null)
                {
                    continue;
                }
                voice = new Voice();
                voices[source] = voice;
            }
            UpdateVoice(source, voice);
        }
    }

    private void UpdateVoice(AudioSource source, Voice voice)
    {
        var clip = source.Clip;
        // Empty clips are turned away here because Feed divides by the frame count to wrap round.
        if (!source.IsPlaying || clip is null || clip.Frames == 0)
        {
            voice.Stop();
            // Taking over the count while stopped means only a later change of it starts the sound
            // again.
            voice.PlayCount = source.PlayCount;
            return;
        }
        // A new voice has no clip, so it always loads here. A change of clip or loop flag replaces
        // the sound or stream, as one-shots and loops use different kinds.
        if (voice.Clip != clip || voice.Looping != source.Loop)
        {
            voice.Unload();
            voice.Clip = clip;
            voice.Looping = source.Loop;
            if (source.Loop)
            {
                voice.Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            }
            else
            {
                voice.Sound = Raylib.LoadSoundAlias(SoundOf(clip));
            }
            // Differs from any count of zero or more, so the checks below start the newly loaded
            // sound at once.
            voice.PlayCount = -1;
        }
        var gain = source.EffectiveGain;
        // Keeps a zero or negative pitch from reaching the device.
        var pitch = MathF.Max(0.01f, source.Pitch);
        if (voice.Stream is { } stream)
        {
            Raylib.SetAudioStreamVolume(stream, gain);
            Raylib.SetAudioStreamPitch(stream, pitch);
            // A changed count means the source was played anew, even if it never stopped in
            // between, so the loop starts again from its first frame.
            if (voice.PlayCount != source.PlayCount)
            {
                voice.PlayCount = source.PlayCount;
                voice.Position = 0;
                // A raylib stream has two buffers; both are filled before it starts so that there
                // is sound ready when the first runs out.
                voice.Feed();
                voice.Feed();
                Raylib.PlayAudioStream(stream);
            }
            // Refills each buffer the device has used up. If Update is not called for longer than
            // the two buffers last, the loop falls silent for a while.
            while (Raylib.IsAudioStreamProcessed(stream))
            {
                voice.Feed();
            }
        }
        else if (voice.Sound is { } sound)
        {
            Raylib.SetSoundVolume(sound, gain);
            Raylib.SetSoundPitch(sound, pitch);
            if (voice.PlayCount != source.PlayCount)
            {
                voice.PlayCount = source.PlayCount;
                Raylib.PlaySound(sound);
            }
        }
    }

    /// <summary>
    /// Pauses every voice playing now (the player's game while a replay is watched over it); voices made after this
    /// play as usual. <see cref="ResumeHeld"/> lets the paused ones go on where they were.
    /// </summary>
    public void HoldAll()
    {
        if (!ready)
        {
            return;
        }
        foreach (var (source, voice) in voices)
        {
            if (voice.Pause())
            {
                held.Add(source);
            }
        }
    }

    /// <summary>Lets the voices <see cref="HoldAll"/> paused go on, those still there.</summary>
    public void ResumeHeld()
    {
        foreach (var source in held)
        {
            if (voices.TryGetValue(source, out var voice))
            {
                voice.Resume();
            }
        }
        held.Clear();
    }

    /// <summary>
    /// Without a device there are no voices, so this needs no check of its own; a source that never
    /// played is ignored.
    /// </summary>
    public void Release(AudioSource source)
    {
        if (voices.Remove(source, out var voice))
        {
            voice.Unload();
        }
    }

    private unsafe Raylib_cs.Sound SoundOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            // The sound copies the samples into its own buffer, so the pinned array is not kept.
            sound = Raylib.LoadSoundFromWave(wave);
        }
        clips[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Aliases go before the sounds whose samples they share, and the device closes last. Clearing
    /// the flag makes a second call harmless.
    /// </summary>
    public void Dispose()
    {
        if (!ready)
        {
            return;
        }
        foreach (var voice in voices.Values)
        {
            voice.Unload();
        }
        voices.Clear();
        foreach (var sound in clips.Values)
        {
            Raylib.UnloadSound(sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }

    private sealed class Voice
    {
        private float[]? buffer;

        public AudioClip? Clip;
        public bool Looping;
        public int PlayCount = -1;
        public Raylib_cs.Sound? Sound;
        public AudioStream? Stream;

        /// <summary>Next frame of the clip to stream.</summary>
        public int Position;

        /// <summary>Hands the stream its next buffer of the clip, wrapping round at the end.</summary>
        public unsafe void Feed()
        {
            if (Stream is not { } stream || Clip is null)
            {
                return;
            }
            var channels = Clip.Channels;
            buffer ??= new float[StreamFrames * channels];
            var frames = Clip.Frames;
            // Wraps as often as a short clip needs. With 1,000 frames from position 0, the buffer
            // holds the clip four times plus 96 frames, and the next call starts at 4096 % 1000 =
            // 96.
            for (var f = 0; f < StreamFrames; f++)
            {
                var from = (Position + f) % frames;
                for (var c = 0; c < channels; c++)
                {
                    buffer[f * channels + c] = Clip.Samples[from * channels + c];
                }
            }
            Position = (Position + StreamFrames) % frames;
            fixed (float* data = buffer)
            {
                Raylib.UpdateAudioStream(stream, data, StreamFrames);
            }
        }

        /// <summary>Pauses the voice if it is playing; true when it was.</summary>
        public bool Pause()
        {
            if (Sound is { } sound && Raylib.IsSoundPlaying(sound))
            {
                Raylib.PauseSound(sound);
                return true;
            }
            if (Stream is { } stream && Raylib.IsAudioStreamPlaying(stream))
            {
                Raylib.PauseAudioStream(stream);
                return true;
            }
            return false;
        }

        public void Resume()
        {
            if (Sound is { } sound)
            {
                Raylib.ResumeSound(sound);
            }
            if (Stream is { } stream)
            {
                Raylib.ResumeAudioStream(stream);
            }
        }

        /// <summary>
        /// Leaves the alias or stream loaded, so playing the same clip again needs no reload.
        /// </summary>
        public void Stop()
        {
            if (Sound is { } sound)
            {
                Raylib.StopSound(sound);
            }
            if (Stream is { } stream)
            {
                Raylib.StopAudioStream(stream);
            }
        }

        /// <summary>
        /// Frees what belongs to this voice and leaves the clip's cached sound alone. Clearing both
        /// handles keeps a second call from freeing them twice.
        /// </summary>
        public void Unload()
        {
            Stop();
            if (Sound is { } sound)
            {
                Raylib.UnloadSoundAlias(sound);
            }
            if (Stream is { } stream)
            {
                Raylib.UnloadAudioStream(stream);
            }
            Sound = null;
            Stream = null;
        }
    }
}
