using Kelvro.Engine.Logging;
using RL = Raylib_cs;

namespace Kelvro.Engine.Audio;

/// <summary>
/// The sound card through Raylib. Each clip is uploaded once as a 16-bit sound and voices play aliases of it;
/// a start part-way into a clip plays a trimmed copy. Opened by the window host; main thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, (RL.Sound Sound, int Version)> _sounds = new();
    private readonly List<Voice> _voices = new();
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    public bool IsAudible => !_disposed;

    /// <summary>Opens the default output; null (and a log line) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(Logger log)
    {
        if (!HasSoundOutput())
        {
            log.Info("No sound card or sound server found: sound is off for this run.");
            return null;
        }
        RL.Raylib.InitAudioDevice();
        if (!RL.Raylib.IsAudioDeviceReady())
        {
            log.Info("No audio output device: sound is off for this run.");
            return null;
        }
        return new RaylibAudioDevice();
    }

    /// <summary>
    /// On Linux, whether there is a sound card or a sound server to talk to; probing without one only fills the console
    /// with driver errors. Other systems always have an output.
    /// </summary>
    private static bool HasSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var voice = new Voice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    private RL.Sound Base(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var entry) && entry.Version == clip.Version) return entry.Sound;
        if (_sounds.ContainsKey(clip)) RL.Raylib.UnloadSound(entry.Sound);
        var sound = Upload(clip, 0);
        _sounds[clip] = (sound, clip.Version);
        return sound;
    }

    private static RL.Sound Upload(AudioClip clip, long fromFrame)
    {
        long frames = Math.Max(1, clip.Samples - fromFrame);
        var pcm = new short[frames * clip.Channels];
        var data = clip.Data;
        long start = fromFrame * clip.Channels;
        for (long i = 0; i < pcm.Length && start + i < data.Length; i++)
            pcm[i] = (short)Math.Clamp(data[start + i] * 32767f, -32768f, 32767f);
        fixed (short* p = pcm)
        {
            var wave = new RL.Wave
            {
                SampleCount = (uint)frames, // frames per channel (raylib's frameCount)
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            // LoadSoundFromWave copies the samples into the device's buffer.
            return RL.Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var (sound, _) in _sounds.Values) RL.Raylib.UnloadSound(sound);
        _sounds.Clear();
        _disposed = true;
        RL.Raylib.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudioDevice device, AudioClip clip) : IAudioVoice
    {
        private RL.Sound? _sound;
        private bool _ownsBuffer;
        private float _gain = 1f, _pitch = 1f, _pan;

        public void Play(double fromSeconds)
        {
            if (device._disposed) return;
            Release();
            long from = (long)(fromSeconds * clip.Frequency);
            if (from > clip.Frequency / 20 && from < clip.Samples)
            {
                _sound = Upload(clip, from);
                _ownsBuffer = true;
            }
            else
            {
                _sound = RL.Raylib.LoadSoundAlias(device.Base(clip));
                _ownsBuffer = false;
            }
            Apply();
            RL.Raylib.PlaySound(_sound.Value);
        }

        public void Pause() { if (_sound is { } s) RL.Raylib.PauseSound(s); }

        public void Resume() { if (_sound is { } s) RL.Raylib.ResumeSound(s); }

        public void Stop() { if (_sound is { } s) RL.Raylib.StopSound(s); }

        public void Set(float gain, float pitch, float pan)
        {
            if (gain == _gain && pitch == _pitch && pan == _pan) return;
            (_gain, _pitch, _pan) = (gain, pitch, pan);
            Apply();
        }

        private void Apply()
        {
            if (_sound is not { } s || device._disposed) return;
            RL.Raylib.SetSoundVolume(s, _gain);
            RL.Raylib.SetSoundPitch(s, _pitch);
            // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
            RL.Raylib.SetSoundPan(s, 0.5f - 0.5f * _pan);
        }

        private void Release()
        {
            if (_sound is not { } s || device._disposed) return;
            RL.Raylib.StopSound(s);
            if (_ownsBuffer) RL.Raylib.UnloadSound(s);
            else RL.Raylib.UnloadSoundAlias(s);
            _sound = null;
        }

        public void Dispose()
        {
            Release();
            device._voices.Remove(this);
        }
    }
}
