using System.Numerics;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Audio;

/// <summary>
/// Plays clips at its object. The engine keeps each source's playhead on the world's unscaled clock, so position,
/// <see cref="IsPlaying"/> and <see cref="GetOutputData"/> behave the same with or without a sound card. After a
/// natural end (no loop) <see cref="Time"/> equals the clip's length and <see cref="IsPlaying"/> is false.
/// Disabling the source stops it. Main thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Scheduled, Playing, Paused, Ended }

    private readonly List<OneShot> _oneShots = new();
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private State _state;
    private State _pausedFrom;
    private double _position;
    private double _delay;
    private bool _wrapped;
    private int _startedFrame = -1;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _voice?.Dispose();
            _voice = null;
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed factor, 0.01..3; it also shifts the tone.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts the clip when the source starts (and when it is enabled again).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 = heard the same everywhere, 1 = fully placed in the world (fading with distance, panned).</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Math.Clamp(value, 0f, 1f); }

    /// <summary>Within this distance a spatial source is at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a spatial source is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>True while the clip plays or waits for a delayed start; false when stopped, paused or ended.</summary>
    public bool IsPlaying => _state is State.Playing or State.Scheduled;

    /// <summary>Seconds into the clip. Setting it seeks (clamped to the clip).</summary>
    public float Time
    {
        get => (float)_position;
        set => Seek(value);
    }

    /// <summary>Position in sample frames.</summary>
    public int TimeSamples
    {
        get => _clip is null ? 0 : (int)Math.Min(_clip.Samples, Math.Floor(_position * _clip.Frequency + 1e-6));
        set => Seek(_clip is null ? 0 : (double)value / _clip.Frequency);
    }

    /// <summary>The volume heard this frame: volume, mixer groups, distance and mute together.</summary>
    public float EffectiveGain { get; private set; }

    /// <summary>Where the sound sits this frame, −1 left .. +1 right.</summary>
    public float EffectivePan { get; private set; }

    public void Play() => StartPlaying(0);

    /// <summary>Plays after <paramref name="delaySeconds"/> of real time; <see cref="IsPlaying"/> is true while it waits.</summary>
    public void PlayDelayed(float delaySeconds) => StartPlaying(Math.Max(0, delaySeconds));

    public void Pause()
    {
        if (_state is not (State.Playing or State.Scheduled)) return;
        _pausedFrom = _state;
        _state = State.Paused;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (_state != State.Paused) return;
        _state = _pausedFrom;
        if (_state == State.Playing) _voice?.Resume();
    }

    public void Stop()
    {
        _voice?.Stop();
        _state = State.Stopped;
        _position = 0;
        _delay = 0;
        foreach (var shot in _oneShots) shot.Voice.Dispose();
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, without touching <see cref="Clip"/> or <see cref="Time"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = AudioSettings.For(World.Current).CreateVoice(clip);
        var shot = new OneShot(clip, voice, Math.Max(0f, volumeScale)) { StartedFrame = World.Current.Time.FrameCount };
        _oneShots.Add(shot);
        voice.Set(EffectiveGain * shot.Scale, _pitch, EffectivePan);
        voice.Play(0);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> with the last samples this source played on <paramref name="channel"/>
    /// (clip rate, newest last), at the gain heard, one-shots mixed in; zeros when nothing plays.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        Array.Clear(samples);
        if (_state == State.Playing && _clip is not null) Accumulate(samples, _clip, _position, channel, EffectiveGain, _wrapped);
        foreach (var shot in _oneShots) Accumulate(samples, shot.Clip, shot.Position, channel, EffectiveGain * shot.Scale, false);
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && _clip is not null && _state == State.Stopped) Play();
    }

    protected internal override void OnEnable()
    {
        // Re-enabling a source that already started plays it again, as its first start did.
        if (started && PlayOnAwake && _clip is not null && _state == State.Stopped) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    protected internal override void Update()
    {
        var world = World.Current;
        UpdateMix(world);
        double dt = world.Time.UnscaledDeltaTime;
        int frame = world.Time.FrameCount;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (shot.StartedFrame != frame) shot.Position += dt * _pitch;
            shot.Voice.Set(EffectiveGain * shot.Scale, _pitch, EffectivePan);
            if (shot.Position >= shot.Clip.LengthAsDouble)
            {
                shot.Voice.Dispose();
                _oneShots.RemoveAt(i);
            }
        }
        if (_clip is null) return;
        switch (_state)
        {
            case State.Scheduled when _startedFrame != frame:
                _delay -= dt;
                if (_delay > 0) break;
                _position = Math.Min(-_delay * _pitch, _clip.LengthAsDouble);
                _state = State.Playing;
                Voice.Play(_position);
                CheckEnd();
                break;
            case State.Playing when _startedFrame != frame:
                _position += dt * _pitch;
                CheckEnd();
                break;
        }
        _voice?.Set(EffectiveGain, _pitch, EffectivePan);
    }

    private IAudioVoice Voice => _voice ??= AudioSettings.For(World.Current).CreateVoice(_clip!);

    private void StartPlaying(double delay)
    {
        if (_clip is null)
        {
            World.Current.Logger.Warning($"'{Name}' was asked to play but has no clip.");
            return;
        }
        UpdateMix(World.Current);
        _startedFrame = World.Current.Time.FrameCount;
        _position = 0;
        _wrapped = false;
        _delay = delay;
        if (delay > 0)
        {
            _voice?.Stop();
            _state = State.Scheduled;
            return;
        }
        _state = State.Playing;
        Voice.Set(EffectiveGain, _pitch, EffectivePan);
        Voice.Play(0);
    }

    private void CheckEnd()
    {
        double length = _clip!.LengthAsDouble;
        if (_position < length) return;
        if (Loop && length > 0)
        {
            _position %= length;
            _wrapped = true;
            Voice.Play(_position);
            return;
        }
        _position = length;
        _state = State.Ended;
        _voice?.Stop();
    }

    private void Seek(double seconds)
    {
        if (_clip is null) return;
        _position = Math.Clamp(seconds, 0, _clip.LengthAsDouble);
        if (_state == State.Ended) _state = State.Stopped;
        if (_state == State.Playing) Voice.Play(_position);
    }

    private void UpdateMix(World world)
    {
        float gain = Mute ? 0f : _volume * (OutputAudioMixerGroup?.Gain ?? 1f);
        float pan = 0f;
        if (_spatialBlend > 0f && AudioListener.Find(world) is { } ears)
        {
            var to = Transform.Position - ears.Position;
            float d = to.Length();
            float min = Math.Max(0.01f, MinDistance);
            float fall = d <= min ? 1f : d >= MaxDistance ? 0f : min / d;
            gain *= 1f + (fall - 1f) * _spatialBlend;
            if (d > 1e-4f) pan = Vector3.Dot(ears.Right, to / d) * _spatialBlend;
        }
        EffectiveGain = gain;
        EffectivePan = pan;
    }

    private static void Accumulate(float[] into, AudioClip clip, double position, int channel, float gain, bool wrapped)
    {
        if (gain == 0f) return;
        long end = (long)Math.Floor(position * clip.Frequency);
        int n = into.Length;
        for (int i = 0; i < n; i++)
        {
            long frame = end - n + i;
            if (frame < 0)
            {
                if (!wrapped || clip.Samples == 0) continue;
                frame = ((frame % clip.Samples) + clip.Samples) % clip.Samples;
            }
            into[i] += clip.Sample(frame, channel) * gain;
        }
    }

    private sealed class OneShot(AudioClip clip, IAudioVoice voice, float scale)
    {
        public AudioClip Clip { get; } = clip;
        public IAudioVoice Voice { get; } = voice;
        public float Scale { get; } = scale;
        public double Position { get; set; }
        public int StartedFrame { get; init; }
    }
}
