namespace Kelvro.Engine.Audio;

/// <summary>
/// Decoded sound: 32-bit float PCM, channels interleaved, −1..1. Loaded from WAV, OGG (Vorbis) or MP3, or made from
/// samples in code. Immutable once made except through <see cref="SetData"/>.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), $"Clip '{name}': {channels} channels is not supported.");
        if (frequency < 1000 || frequency > 384000) throw new ArgumentOutOfRangeException(nameof(frequency), $"Clip '{name}': {frequency} Hz is not supported.");
        if (interleaved.Length % channels != 0) throw new ArgumentException($"Clip '{name}': {interleaved.Length} samples do not split into {channels} channels.", nameof(interleaved));
        Name = name;
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (samples per channel).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)LengthAsDouble;

    public double LengthAsDouble => (double)Samples / Frequency;

    /// <summary>Increases with each <see cref="SetData"/>, so devices know to upload the samples again.</summary>
    internal int Version { get; private set; }

    /// <summary>The interleaved samples (shared, do not change).</summary>
    internal float[] Data => _data;

    /// <summary>A silent clip of <paramref name="samples"/> frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency) =>
        new(name, new float[samples * channels], channels, frequency);

    /// <summary>Decodes a .wav, .ogg or .mp3 file.</summary>
    public static AudioClip Load(string path) => Decode(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>Decodes WAV, OGG or MP3 bytes, told apart by their content.</summary>
    public static AudioClip Decode(string name, byte[] encoded) => AudioDecoder.Decode(name, encoded);

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    /// <summary>Overwrites interleaved samples starting at frame <paramref name="offsetSamples"/>.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples >= Samples) return false;
        int start = offsetSamples * Channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(data, 0, _data, start, n);
        Version++;
        return true;
    }

    /// <summary>The sample of <paramref name="channel"/> at frame <paramref name="frame"/>; 0 outside the clip.</summary>
    internal float Sample(long frame, int channel)
    {
        if ((ulong)frame >= (ulong)Samples) return 0f;
        return _data[frame * Channels + Math.Min(channel, Channels - 1)];
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
