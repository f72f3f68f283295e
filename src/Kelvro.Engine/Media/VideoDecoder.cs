using System.Threading.Channels;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Kelvro.Engine.Media;

/// <summary>
/// Decodes one video file or address on background tasks through Debian's ffmpeg: RGBA frames, rows from the top, at
/// most <see cref="MaxSide"/> pixels on the longer side, into a small bounded queue the player drains on the main
/// thread (a full queue holds the decoder back, so a paused player costs nothing), and the whole sound track as
/// interleaved float samples. Looping media decode with ffmpeg's own input loop. Dispose ends the ffmpeg processes.
/// </summary>
public sealed class VideoDecoder : IDisposable
{
    /// <summary>The longest side of the decoded frames in pixels; a larger video is scaled down, keeping its shape.</summary>
    public const int MaxSide = 512;

    /// <summary>Frames decoded ahead of the player.</summary>
    public const int QueueFrames = 4;

    public const int AudioFrequency = 44100;
    public const int AudioChannels = 2;

    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<VideoFrame> _frames = Channel.CreateBounded<VideoFrame>(new BoundedChannelOptions(QueueFrames)
    {
        SingleReader = true,
        SingleWriter = true,
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly Stack<byte[]> _pool = new();
    private volatile string? _error;
    private volatile bool _ended;
    private float[]? _sound;

    private VideoDecoder(string source, bool loop)
    {
        Source = source;
        Loop = loop;
    }

    public string Source { get; }

    public bool Loop { get; }

    /// <summary>Set once the media was probed; frames follow.</summary>
    public VideoInfo? Info { get; private set; }

    /// <summary>Why decoding failed, or null.</summary>
    public string? Error => _error;

    /// <summary>True once the last frame of a media that does not loop has been queued.</summary>
    public bool Ended => _ended;

    /// <summary>The sound track once decoded (interleaved, <see cref="AudioChannels"/> channels at <see cref="AudioFrequency"/> Hz), or null.</summary>
    public float[]? Sound => Volatile.Read(ref _sound);

    /// <summary>The folder ffmpeg and ffprobe are taken from; null searches the PATH. Per thread, as each world is.</summary>
    public static string? BinaryFolder
    {
        get => _binaryFolder;
        set => _binaryFolder = value;
    }

    [ThreadStatic] private static string? _binaryFolder;

    /// <summary>The full path of ffmpeg, or null when it cannot be found.</summary>
    public static string? FindFfmpeg()
    {
        var folders = BinaryFolder is { } folder
            ? new[] { folder }
            : (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in folders)
        {
            string candidate = Path.Combine(dir, "ffmpeg");
            if (File.Exists(candidate) && File.Exists(Path.Combine(dir, "ffprobe"))) return candidate;
        }
        return null;
    }

    /// <summary>Starts decoding; null (with the reason) when ffmpeg is not installed.</summary>
    public static VideoDecoder? Start(string source, bool loop, out string? unavailable)
    {
        string? ffmpeg = FindFfmpeg();
        if (ffmpeg is null)
        {
            unavailable = "ffmpeg and ffprobe were not found" + (BinaryFolder is null ? " on the PATH" : " in " + BinaryFolder);
            return null;
        }
        unavailable = null;
        var decoder = new VideoDecoder(source, loop);
        var options = new FFOptions { BinaryFolder = Path.GetDirectoryName(ffmpeg)!, UseCache = false };
        _ = Task.Run(() => decoder.Run(options));
        return decoder;
    }

    /// <summary>The next decoded frame, if one is ready. Give its pixels back with <see cref="Recycle"/>.</summary>
    public bool TryTake(out VideoFrame frame) => _frames.Reader.TryRead(out frame);

    public bool TryPeek(out VideoFrame frame) => _frames.Reader.TryPeek(out frame);

    /// <summary>Returns a frame's buffer for the decoder to fill again.</summary>
    public void Recycle(byte[] pixels)
    {
        lock (_pool) _pool.Push(pixels);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _frames.Writer.TryComplete();
    }

    private async Task Run(FFOptions options)
    {
        var token = _stop.Token;
        try
        {
            var analysis = await FFProbe.AnalyseAsync(Source, options, token).ConfigureAwait(false);
            var stream = analysis.PrimaryVideoStream ?? throw new InvalidDataException("no video stream");
            var (width, height) = Fit(stream.Width, stream.Height);
            double fps = stream.AvgFrameRate > 0 && double.IsFinite(stream.AvgFrameRate) ? stream.AvgFrameRate : 25;
            double length = analysis.Duration.TotalSeconds > 0 ? analysis.Duration.TotalSeconds : stream.Duration.TotalSeconds;
            Info = new VideoInfo(width, height, fps, length, analysis.PrimaryAudioStream is not null);
            var sound = analysis.PrimaryAudioStream is not null ? DecodeSound(options, token) : Task.CompletedTask;
            await DecodeFrames(options, width, height, fps, token).ConfigureAwait(false);
            await sound.ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception ex) when (!token.IsCancellationRequested)
        {
            _error = ex.GetBaseException().Message;
        }
        finally
        {
            _frames.Writer.TryComplete();
        }
    }

    private async Task DecodeFrames(FFOptions options, int width, int height, double fps, CancellationToken token)
    {
        int frameBytes = width * height * 4;
        long index = 0;
        var sink = new StreamPipeSink(async (output, ct) =>
        {
            while (!ct.IsCancellationRequested)
            {
                var pixels = Rent(frameBytes);
                int read = 0;
                while (read < frameBytes)
                {
                    int n = await output.ReadAsync(pixels.AsMemory(read, frameBytes - read), ct).ConfigureAwait(false);
                    if (n == 0) break;
                    read += n;
                }
                if (read < frameBytes)
                {
                    Recycle(pixels);
                    return;
                }
                await _frames.Writer.WriteAsync(new VideoFrame(index / fps, width, height, pixels), ct).ConfigureAwait(false);
                index++;
            }
        });
        await FFMpegArguments
            .FromFileInput(Source, verifyExists: false, o => { if (Loop) o.WithCustomArgument("-stream_loop -1"); })
            .OutputToPipe(sink, o => o
                .WithCustomArgument($"-an -vf scale={width}:{height}")
                .WithVideoCodec("rawvideo")
                .ForcePixelFormat("rgba")
                .ForceFormat("rawvideo"))
            .CancellableThrough(token)
            .ProcessAsynchronously(throwOnError: true, options)
            .ConfigureAwait(false);
        if (!token.IsCancellationRequested) _ended = true;
    }

    private async Task DecodeSound(FFOptions options, CancellationToken token)
    {
        using var buffer = new MemoryStream();
        try
        {
            await FFMpegArguments
                .FromFileInput(Source, verifyExists: false)
                .OutputToPipe(new StreamPipeSink(buffer), o => o
                    .WithCustomArgument($"-vn -ac {AudioChannels} -ar {AudioFrequency}")
                    .WithAudioCodec("pcm_f32le")
                    .ForceFormat("f32le"))
                .CancellableThrough(token)
                .ProcessAsynchronously(throwOnError: true, options)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (!token.IsCancellationRequested && ex is not OperationCanceledException)
        {
            // A clip whose sound cannot be read still plays its pictures.
            return;
        }
        var bytes = buffer.GetBuffer();
        var samples = new float[buffer.Length / sizeof(float)];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * sizeof(float));
        Volatile.Write(ref _sound, samples);
    }

    private byte[] Rent(int size)
    {
        lock (_pool)
        {
            while (_pool.Count > 0)
            {
                var pixels = _pool.Pop();
                if (pixels.Length == size) return pixels;
            }
        }
        return new byte[size];
    }

    /// <summary>The decoded size: the source's, scaled down to <see cref="MaxSide"/> and rounded to even numbers.</summary>
    internal static (int Width, int Height) Fit(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new InvalidDataException($"video of {width}×{height} pixels");
        double scale = Math.Min(1.0, (double)MaxSide / Math.Max(width, height));
        int w = Math.Max(2, (int)Math.Round(width * scale / 2) * 2);
        int h = Math.Max(2, (int)Math.Round(height * scale / 2) * 2);
        return (w, h);
    }
}
