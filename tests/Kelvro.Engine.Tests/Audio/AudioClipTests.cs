/*
 * Checks that audio bytes become the expected float samples, and that bad bytes fail clearly. WAV
 * data is generated in memory from known values and compared sample by sample, while the Ogg and
 * MP3 fixtures are lossy and are judged by length, peak and a count of cycles.
 */
using Kelvro.Engine.Audio;

namespace Kelvro.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Format 1 is integer PCM and 3 is IEEE float. The tolerance shrinks as the bit depth grows:
    /// 8-bit steps are 1/128 apart, so 1/64 allows two of them.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1.0 / 64)]
    [InlineData(1, 16, 1e-4)]
    [InlineData(1, 24, 1e-6)]
    [InlineData(1, 32, 1e-6)]
    [InlineData(3, 32, 0)]
    [InlineData(3, 64, 1e-7)]
    public void Wav_sample_formats_decode_to_the_same_float_samples(int format, int bits, double tolerance)
    {
        // Interleaved left and right, so six values make three samples per channel, which is what
        // Samples counts.
        float[] values = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var clip = AudioClip.Decode("stereo.wav", AudioTestClips.Wav(format, bits, 2, 8000, values));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(8000, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        var back = new float[values.Length];
        Assert.True(clip.GetData(back, 0));
        for (int i = 0; i < values.Length; i++)
            Assert.True(Math.Abs(values[i] - back[i]) <= tolerance + 1e-9, $"{bits}-bit sample {i}: {values[i]} came back as {back[i]}");
    }

    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Compressed_fixtures_decode_to_a_quarter_second_440_hz_tone(string file)
    {
        var clip = AudioClip.Load(AudioTestClips.Fixture(file));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        // MP3 frames pad the start and end a little.
        Assert.InRange(clip.Length, 0.24f, 0.32f);
        var data = new float[clip.Samples];
        clip.GetData(data, 0);
        Assert.InRange(data.Max(), 0.4f, 0.6f);
        // Count rises from below −0.2 to above +0.2, so coding noise near zero does not count.
        int crossings = 0;
        bool low = false;
        foreach (var v in data)
        {
            if (v < -0.2f) low = true;
            else if (v > 0.2f && low) { crossings++; low = false; }
        }
        // 440 Hz over the tone's 0.25 s: about 110 cycles.
        Assert.InRange(crossings, 100, 120);
    }

    /// <summary>
    /// The inputs are bytes with no known signature, a RIFF/WAVE header with no chunks after it,
    /// and an Ogg signature cut off before a full page.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 })]
    public void Unreadable_audio_fails_naming_the_clip(byte[] bytes)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("narration-07.ogg", bytes));
        Assert.Contains("narration-07.ogg", ex.Message);
    }
}
