/*
 * Checks the mixer's decibel conversions and its tree of volume groups. Volumes are set in
 * decibels through exposed names, and a group's gain is the product of its own linear gain and
 * those of its ancestors up to Master.
 */
using Kelvro.Engine.Audio;

namespace Kelvro.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-60f, 0.001f)]
    [InlineData(-80f, 0f)]
    [InlineData(-144f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_to_gain_with_minus_80_silent(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToLinear(db), 4);
        // The way back is tested only for audible gains, because -80 and -144 dB both become 0 and
        // cannot be told apart again.
        if (gain > 0) Assert.Equal(db, AudioMixer.LinearToDecibels(gain), 3);
    }

    [Fact]
    public void Silence_and_tiny_gains_read_back_as_minus_80()
    {
        Assert.Equal(-80f, AudioMixer.LinearToDecibels(0f));
        // A gain of 1e-6 would be -120 dB, so it is raised to the -80 floor.
        Assert.Equal(-80f, AudioMixer.LinearToDecibels(1e-6f));
    }

    [Fact]
    public void Exposed_volumes_set_clamp_read_back_and_multiply_down_the_tree()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        var radio = mixer.AddGroup("Radio", music);
        mixer.ExposeParameter("MusicVolume", music);
        mixer.ExposeParameter("MasterVolume", mixer.Master);
        Assert.Same(radio, mixer.FindGroup("Master/Music/Radio"));
        Assert.Same(radio, Assert.Single(mixer.FindMatchingGroups("Radio")));

        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        // Music and Master each give about 0.5 and Radio adds no change of its own, so 0.5 × 0.5 =
        // 0.25.
        Assert.Equal(0.25f, radio.Gain, 3);

        // An out-of-range value is accepted and clamped, unlike NaN, which is refused below.
        Assert.True(mixer.SetFloat("MusicVolume", -200f));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-80f, db);
        Assert.Equal(0f, radio.Gain);

        Assert.True(mixer.ClearFloat("MusicVolume"));
        // Clearing puts Music back to a gain of 1, leaving just Master's 0.5.
        Assert.Equal(0.5f, radio.Gain, 3);
        Assert.False(mixer.SetFloat("Nope", 0f), "an unknown parameter is refused");
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN), "NaN is refused");
    }
}
