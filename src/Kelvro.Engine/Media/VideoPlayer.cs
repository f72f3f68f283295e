using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Logging;
using Kelvro.Engine.UI.Controls;

namespace Kelvro.Engine.Media;

/// <summary>
/// Plays a video file or address into an image: frames come from a <see cref="VideoDecoder"/> and are shown on the
/// world's unscaled clock, the sound track through an audio source on the same object. The clock starts with the first
/// frame, so a slow start skips nothing. Disabling the player stops it; enabling it with media opened plays again when
/// <see cref="playOnEnable"/> is set. Without ffmpeg, or for a file it cannot read, nothing is shown over the image's
/// own picture (the poster) and the reason is logged once. Main thread.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private enum State { Stopped, Playing, Paused, Ended }

    private VideoDecoder? _decoder;
    private State _state;
    private Sprite? _surface;
    private Sprite? _poster;
    private AudioSource? _audio;
    private bool _prepared;
    private bool _started;
    private double _clock;

    /// <summary>The image the frames are drawn into.</summary>
    public Image? targetImage;

    /// <summary>Starts again from the beginning at the end.</summary>
    public bool isLooping = true;

    /// <summary>Plays opened media whenever the player is enabled.</summary>
    public bool playOnEnable = true;

    /// <summary>The opened file or address, or null.</summary>
    public string? Source { get; private set; }

    public bool IsPlaying => _state == State.Playing;

    public bool IsPaused => _state == State.Paused;

    /// <summary>True once the media was probed and its first frame shown.</summary>
    public bool IsPrepared => _prepared;

    /// <summary>Seconds played since the start (growing past the length while looping).</summary>
    public double Time => _clock;

    /// <summary>The media's size, rate and length once probed.</summary>
    public VideoInfo? Info => _decoder?.Info;

    /// <summary>Why the media cannot play, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Pictures shown since the media was opened.</summary>
    public int FramesShown { get; private set; }

    /// <summary>The sound track's source once the sound is decoded, or null for a silent clip.</summary>
    public AudioSource? Audio => _audio;

    /// <summary>Raised when the first frame shows.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>Raised at the end of media that does not loop.</summary>
    public event Action<VideoPlayer>? Finished;

    /// <summary>Raised once when the media cannot be played; the image keeps its own picture.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>True when ffmpeg is at hand, so videos can play.</summary>
    public static bool DecoderAvailable => VideoDecoder.FindFfmpeg() is not null;

    /// <summary>Opens a file path or address, closing what was open; plays at once when asked and enabled.</summary>
    public void OpenMedia(string source, bool autoPlay = true)
    {
        CloseMedia();
        Source = source;
        if (autoPlay && IsActiveAndEnabled) Play();
    }

    /// <summary>Stops and forgets the media; the image shows its own picture again.</summary>
    public void CloseMedia()
    {
        Stop();
        Source = null;
        Error = null;
        FramesShown = 0;
        if (targetImage is not null && _surface is not null && ReferenceEquals(targetImage.Sprite, _surface)) targetImage.Sprite = _poster;
        _surface = null;
        _poster = null;
    }

    public void Play()
    {
        if (Source is null || Error is not null) return;
        if (_state == State.Playing) return;
        if (_state == State.Paused)
        {
            _state = State.Playing;
            _audio?.UnPause();
            return;
        }
        _decoder?.Dispose();
        _decoder = VideoDecoder.Start(Source, isLooping, out string? unavailable);
        if (_decoder is null)
        {
            Fail(unavailable ?? "no decoder");
            return;
        }
        _clock = 0;
        _started = false;
        _prepared = false;
        _state = State.Playing;
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        _audio?.Pause();
    }

    /// <summary>Stops decoding and goes back to the start; the last frame stays shown.</summary>
    public void Stop()
    {
        _decoder?.Dispose();
        _decoder = null;
        _state = State.Stopped;
        _clock = 0;
        _started = false;
        _prepared = false;
        if (_audio is not null)
        {
            _audio.Stop();
            _audio.Clip = null;
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnEnable && Source is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => _decoder?.Dispose();

    protected internal override void Update()
    {
        var decoder = _decoder;
        if (decoder is null || _state is State.Stopped or State.Ended) return;
        if (decoder.Error is { } error)
        {
            Stop();
            Fail(error);
            return;
        }
        if (_state != State.Playing || decoder.Info is not { } info) return;
        if (_started) _clock += Engine.Timing.Time.UnscaledDeltaTime;
        StartSound(decoder, info);

        byte[]? shown = null;
        while (decoder.TryPeek(out var next) && (!_started || next.Time <= _clock))
        {
            decoder.TryTake(out var frame);
            if (shown is not null) decoder.Recycle(shown);
            shown = frame.Pixels;
            Show(frame);
            if (!_started)
            {
                _started = true;
                break;
            }
        }
        if (shown is not null) decoder.Recycle(shown);
        if (_started && !_prepared)
        {
            _prepared = true;
            Prepared?.Invoke(this);
        }
        if (!isLooping && decoder.Ended && !decoder.TryPeek(out _) && _started)
        {
            _state = State.Ended;
            _audio?.Stop();
            Finished?.Invoke(this);
        }
    }

    private void Show(VideoFrame frame)
    {
        if (_surface is null || _surface.Width != frame.Width || _surface.Height != frame.Height)
        {
            _surface = Sprite.FromPixels("video " + Path.GetFileName(Source), frame.Width, frame.Height, new byte[frame.Pixels.Length]);
        }
        Buffer.BlockCopy(frame.Pixels, 0, _surface.Pixels!, 0, frame.Pixels.Length);
        _surface.MarkChanged();
        FramesShown++;
        if (targetImage is null) return;
        if (!ReferenceEquals(targetImage.Sprite, _surface))
        {
            _poster = targetImage.Sprite;
            targetImage.Sprite = _surface;
        }
    }

    private void StartSound(VideoDecoder decoder, VideoInfo info)
    {
        if (!_started || !info.HasSound || (_audio is not null && _audio.Clip is not null) || decoder.Sound is not { Length: > 0 } samples) return;
        _audio ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audio.PlayOnAwake = false;
        _audio.Loop = isLooping;
        _audio.Clip = new AudioClip("sound of " + Path.GetFileName(Source), samples, VideoDecoder.AudioChannels, VideoDecoder.AudioFrequency);
        double length = _audio.Clip.LengthAsDouble;
        if (length <= 0) return;
        double at = isLooping ? _clock % length : Math.Min(_clock, length);
        _audio.Play();
        if (at > 0) _audio.Time = (float)at;
    }

    private void Fail(string reason)
    {
        Error = reason;
        _state = State.Stopped;
        Log.Warning("Video " + Source + " cannot be played, the poster stays: " + reason);
        ErrorReceived?.Invoke(this, reason);
    }
}
