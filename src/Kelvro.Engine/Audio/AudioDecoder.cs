/*
 * Turns encoded sound bytes into an AudioClip of interleaved floats. Decode picks the format from
 * the leading bytes and hands over to one decoder. WAV is parsed here by walking its chunks, while
 * OGG and MP3 are drained block by block from library readers into a list that Trim cuts to whole
 * frames. Decoding failures surface as InvalidDataException; running out of memory passes through
 * unchanged.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kelvro.Engine.Audio;

/// <summary>WAV (PCM 8/16/24/32-bit, float 32/64), OGG Vorbis (NVorbis) and MP3 (NLayer) to float PCM.</summary>
internal static class AudioDecoder
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        try
        {
            // The length tests come first because Tag reads four bytes from its offset.
            if (bytes.Length >= 12 && Tag(bytes, 0) == "RIFF" && Tag(bytes, 8) == "WAVE") return DecodeWav(name, bytes);
            if (bytes.Length >= 4 && Tag(bytes, 0) == "OggS") return DecodeOgg(name, bytes);
            // Tried last, as two matching bytes are much weaker evidence than a four-letter tag.
            if (LooksLikeMp3(bytes)) return DecodeMp3(name, bytes);
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            // Also wraps the range errors AudioClip's constructor throws for an unsupported
            // channel count or rate; the decoders' own InvalidDataExceptions skip this and keep
            // their message.
            throw new InvalidDataException($"Audio clip '{name}' could not be decoded: {ex.Message}", ex);
        }
        throw new InvalidDataException($"Audio clip '{name}' is not WAV, OGG Vorbis or MP3.");
    }

    private static string Tag(byte[] b, int at) => Encoding.ASCII.GetString(b, at, 4);

    /// <summary>
    /// Accepts an ID3 tag or an MPEG frame sync, which is eleven set bits: 0xFF, then a byte such
    /// as 0xFB whose top three bits are set.
    /// </summary>
    private static bool LooksLikeMp3(byte[] b) =>
        (b.Length >= 3 && b[0] == 'I' && b[1] == 'D' && b[2] == '3') || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0);

    private static AudioClip DecodeWav(string name, byte[] b)
    {
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> data = default;
        bool haveData = false;
        while (pos + 8 <= b.Length)
        {
            string id = Tag(b, pos);
            int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 4));
            int body = pos + 8;
            // A truncated chunk is cut to what is there: 1000 bytes declared with 600 left reads
            // 600.
            if (size < 0 || body + size > b.Length) size = b.Length - body;
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 14));
                // An extensible header keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 24));
            }
            else if (id == "data")
            {
                data = b.AsSpan(body, size);
                haveData = true;
            }
            // Chunks are padded to even length, so a 5-byte body advances 6.
            pos = body + size + (size & 1);
        }
        if (!haveData || channels == 0) throw new InvalidDataException($"Audio clip '{name}': the WAV file has no format or data chunk.");
        if (format != 1 && format != 3) throw new InvalidDataException($"Audio clip '{name}': WAV format {format} is not PCM or float.");
        int bytesPer = bits / 8;
        if (bytesPer == 0 || (format == 1 && bytesPer > 4) || (format == 3 && bytesPer != 4 && bytesPer != 8))
            throw new InvalidDataException($"Audio clip '{name}': {bits}-bit WAV samples are not supported.");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames.
        int frames = data.Length / (bytesPer * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // 8-bit samples are unsigned around 128, so 0 becomes −1. The 24-bit case fills the
            // top three bytes, then shifts down to extend the sign. Float samples are not clamped,
            // and the checks above leave only 64-bit float for the last arm.
            samples[i] = (format, bytesPer) switch
            {
                (1, 1) => (s[0] - 128) / 128f,
                (1, 2) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 3) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (1, 4) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 4) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    private static AudioClip DecodeOgg(string name, byte[] b)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(b, writable: false), closeOnDispose: true);
        // The capacity only avoids regrowth; the read loop decides the real length.
        var all = new List<float>(reader.TotalSamples > 0 ? (int)Math.Min(int.MaxValue / 2, reader.TotalSamples * reader.Channels) : 4096);
        var buffer = new float[4096 * reader.Channels];
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
        return new AudioClip(name, Trim(all, reader.Channels), reader.Channels, reader.SampleRate);
    }

    private static AudioClip DecodeMp3(string name, byte[] b)
    {
        var mpeg = new NLayer.MpegFile(new MemoryStream(b, writable: false));
        try
        {
            var all = new List<float>();
            var buffer = new float[4096 * Math.Max(1, mpeg.Channels)];
            int n;
            while ((n = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0) all.AddRange(buffer.AsSpan(0, n));
            // Must precede Trim, whose remainder would divide by zero with no channels.
            if (mpeg.Channels == 0 || all.Count == 0) throw new InvalidDataException($"Audio clip '{name}': the MP3 file has no audio frames.");
            return new AudioClip(name, Trim(all, mpeg.Channels), mpeg.Channels, mpeg.SampleRate);
        }
        finally
        {
            mpeg.Dispose();
        }
    }

    /// <summary>
    /// AudioClip rejects a count that does not split evenly into channels, so 7 stereo samples
    /// become 6.
    /// </summary>
    private static float[] Trim(List<float> samples, int channels)
    {
        int whole = samples.Count - samples.Count % channels;
        return whole == samples.Count ? samples.ToArray() : samples.GetRange(0, whole).ToArray();
    }
}
