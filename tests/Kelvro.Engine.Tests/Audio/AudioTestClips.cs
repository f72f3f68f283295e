/*
 * Supplies audio tests with input: paths to fixture files beside the test binaries, a ramp clip
 * made in memory, and WAV bytes whose samples are encoded first because the header needs their
 * length.
 */
using System.Text;
using Kelvro.Engine.Audio;

namespace Kelvro.Engine.Tests.Audio;

internal static class AudioTestClips
{
    public static string Fixture(string file) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", file);

    /// <summary>A mono clip whose sample i is i / samples: easy to tell which part is playing.</summary>
    public static AudioClip Ramp(float seconds, int frequency = 6000)
    {
        // At the default rate 0.5 s gives 3000 samples: sample 1500 is 0.5 and the last is
        // 2999/3000, so the ramp stays below 1.
        int n = (int)Math.Round(seconds * frequency);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = (float)i / n;
        return new AudioClip("ramp", data, 1, frequency);
    }

    /// <summary>A WAV file of the given sample format holding <paramref name="values"/> (interleaved).</summary>
    public static byte[] Wav(int format, int bits, int channels, int rate, float[] values)
    {
        var body = new MemoryStream();
        var w = new BinaryWriter(body);
        foreach (var v in values)
        {
            // Format 1 is integer PCM and 3 is IEEE float. Integer cases clamp because 1.0 scales
            // one past the maximum: 32768 becomes 32767 at 16 bits.
            switch (format, bits)
            {
                // 8-bit WAV samples are unsigned, with silence at 128.
                case (1, 8): w.Write((byte)Math.Clamp(128 + v * 128, 0, 255)); break;
                case (1, 16): w.Write((short)Math.Clamp(v * 32768, -32768, 32767)); break;
                case (1, 24):
                    int s24 = (int)Math.Clamp(v * 8388608, -8388608, 8388607);
                    // Low byte first: -1 becomes 00 00 80.
                    w.Write((byte)s24); w.Write((byte)(s24 >> 8)); w.Write((byte)(s24 >> 16));
                    break;
                case (1, 32): w.Write((int)Math.Clamp(v * 2147483648.0, int.MinValue, int.MaxValue)); break;
                case (3, 32): w.Write(v); break;
                case (3, 64): w.Write((double)v); break;
            }
        }
        w.Flush();
        var data = body.ToArray();
        var file = new MemoryStream();
        var f = new BinaryWriter(file);
        f.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own 8-byte header: 36 for WAVE, the fmt chunk and the data
        // header, then 8 + 4 for LIST.
        f.Write(36 + 8 + 4 + data.Length);
        f.Write(Encoding.ASCII.GetBytes("WAVE"));
        // An unknown chunk first: readers must skip it.
        f.Write(Encoding.ASCII.GetBytes("LIST"));
        f.Write(4);
        f.Write(Encoding.ASCII.GetBytes("INFO"));
        f.Write(Encoding.ASCII.GetBytes("fmt "));
        f.Write(16);
        f.Write((short)format);
        f.Write((short)channels);
        f.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 6000 Hz gives 24000 and 4.
        f.Write(rate * channels * bits / 8);
        f.Write((short)(channels * bits / 8));
        f.Write((short)bits);
        f.Write(Encoding.ASCII.GetBytes("data"));
        f.Write(data.Length);
        f.Write(data);
        f.Flush();
        return file.ToArray();
    }
}
