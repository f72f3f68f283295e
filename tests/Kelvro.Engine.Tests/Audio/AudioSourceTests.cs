/*
 * Checks playback timing, output samples, spatial gain and device calls of an audio source.
 * MakeSource builds a source, and the headless host advances the clock that moves its position, so
 * results depend on simulated time rather than on sound hardware. Ramp clips give samples that can
 * be looked up by position, which lets the output tests predict exact values. The last part swaps
 * in RecordingDevice to see what a source sends to the audio device.
 */
using System.Numerics;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// PlayOnAwake is off unless asked for, so a test decides itself when playback begins. It is
    /// set right after the component is added, before the host takes its next step.
    /// </summary>
    private static AudioSource MakeSource(AudioClip clip, bool playOnAwake = false)
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void After_a_natural_end_the_position_equals_the_clip_length()
    {
        using var host = new HeadlessHost();
        var clip = AudioTestClips.Ramp(0.5f);
        var source = MakeSource(clip);
        source.Play();
        host.RunFor(0.25);
        Assert.True(source.IsPlaying, "it plays half way");
        Assert.InRange(source.Time, 0.24f, 0.26f);
        host.RunFor(0.5);
        Assert.False(source.IsPlaying, "it ended");
        Assert.Equal(clip.Length, source.Time);
        Assert.Equal(clip.Samples, source.TimeSamples);
        // Further steps must neither rewind the position nor push it past the end.
        host.Step(5);
        Assert.Equal(clip.Length, source.Time);

        source.Play();
        Assert.True(source.IsPlaying && source.Time == 0f, "playing again starts from the top");
    }

    [Fact]
    public void Play_on_awake_starts_with_the_source_and_loops_wrap_around()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(AudioTestClips.Ramp(0.5f), playOnAwake: true);
        source.Loop = true;
        // 1.25 s is two full passes of the 0.5 s clip plus 0.25 s, so the position wraps to about
        // 0.25.
        host.RunFor(1.25);
        Assert.True(source.IsPlaying, "a loop keeps playing");
        Assert.InRange(source.Time, 0.22f, 0.27f);
    }

    [Fact]
    public void Delayed_play_waits_then_plays_and_pitch_changes_the_speed()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(AudioTestClips.Ramp(2f));
        source.Pitch = 2f;
        // The delay is in plain seconds and is not shortened by the pitch: at 0.4 s the source is
        // still waiting, where a delay halved to 0.25 s would already have moved the position.
        source.PlayDelayed(0.5f);
        host.RunFor(0.4);
        Assert.True(source.IsPlaying, "a scheduled source counts as playing");
        Assert.Equal(0f, source.Time);
        host.RunFor(0.35);
        // 0.25 s after the start at double speed.
        Assert.InRange(source.Time, 0.45f, 0.55f);
    }

    [Fact]
    public void Pause_holds_the_position_and_stop_rewinds()
    {
        using var host = new HeadlessHost();
        var source = MakeSource(AudioTestClips.Ramp(2f));
        source.Play();
        host.RunFor(0.5);
        source.Pause();
        // The position is kept to show that it stays put over half a second of pause, and that
        // UnPause carries on from it rather than from the start.
        float held = source.Time;
        host.RunFor(0.5);
        Assert.False(source.IsPlaying);
        Assert.Equal(held, source.Time);
        source.UnPause();
        host.RunFor(0.5);
        Assert.InRange(source.Time, held + 0.45f, held + 0.55f);
        // Setting the time seeks at once, without a host step, and the following Stop then has a
        // position to rewind from.
        source.Time = 1.9f;
        Assert.Equal(1.9f, source.Time, 4);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Output_data_is_the_latest_samples_played_at_the_gain_heard()
    {
        using var host = new HeadlessHost();
        var clip = AudioTestClips.Ramp(1f, frequency: 6000); // 100 frames per 1/60 s frame
        var source = MakeSource(clip);
        source.Volume = 0.5f;
        var buffer = new float[64];
        // Before anything has played, the buffer is filled with silence.
        source.GetOutputData(buffer, 0);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        source.Play();
        host.Step(3);
        int end = source.TimeSamples;
        Assert.Equal(300, end);
        source.GetOutputData(buffer, 0);
        // The buffer ends at the playing position: with end at 300 and 64 entries, it holds
        // samples 236 to 299, oldest first, each halved by the volume.
        for (int i = 0; i < buffer.Length; i++)
            Assert.Equal(clip.Sample(end - buffer.Length + i, 0) * 0.5f, buffer[i], 5);

        var mixer = new AudioMixer();
        var voices = mixer.AddGroup("Voices");
        mixer.ExposeParameter("VoiceVolume", voices);
        source.OutputAudioMixerGroup = voices;
        // The source keeps advancing while its group is silent; only the gain applied to the
        // output falls to 0.
        mixer.SetFloat("VoiceVolume", -80f);
        host.Step(1);
        source.GetOutputData(buffer, 0);
        Assert.All(buffer, v => Assert.Equal(0f, v));

        mixer.SetFloat("VoiceVolume", 0f);
        // The one-shot's scale of 1 is multiplied by the source's volume of 0.5, and it is added
        // to the main clip without restarting it.
        source.PlayOneShot(clip, 1f);
        host.Step(1);
        source.GetOutputData(buffer, 0);
        // The one-shot has played 100 frames of the same ramp at full scale, on top of the main clip.
        float expected = clip.Sample(source.TimeSamples - 1, 0) * 0.5f + clip.Sample(99, 0) * 0.5f;
        Assert.Equal(expected, buffer[^1], 4);
    }

    [Fact]
    public void A_spatial_source_fades_with_distance_and_pans_to_its_side()
    {
        using var host = new HeadlessHost();
        // The listener stays at the origin, so the source's position is also its offset from the
        // ears.
        new GameObject("Ears").AddComponent<AudioListener>();
        var source = MakeSource(AudioTestClips.Ramp(5f));
        source.SpatialBlend = 1f;
        source.Transform.Position = new Vector3(10, 0, 0);
        source.Play();
        host.Step(1);
        // Gain falls as one over distance, 1/10 at 10 m, and a source straight along +X is panned
        // fully right.
        Assert.Equal(0.1f, source.EffectiveGain, 3);
        Assert.Equal(1f, source.EffectivePan, 3);

        source.SpatialBlend = 0.5f;
        source.Transform.Position = new Vector3(-4, 0, 0);
        host.Step(1);
        // At 4 m the spatial gain is 0.25; a blend of 0.5 goes halfway from the flat gain of 1 to
        // that, giving 0.625. The pan is halved in the same way, to about -0.5.
        Assert.Equal(1f + (0.25f - 1f) * 0.5f, source.EffectiveGain, 3);
        Assert.True(source.EffectivePan < -0.49f, $"a source to the west is on the left, pan {source.EffectivePan}");

        source.Transform.Position = new Vector3(0, 0, 600);
        source.SpatialBlend = 1f;
        host.Step(1);
        // One over 600 would leave a small gain, so the exact 0 shows that a source this far away
        // is cut off completely.
        Assert.Equal(0f, source.EffectiveGain);
    }

    [Fact]
    public void The_device_gets_each_voice_with_the_mixed_gain_and_disabling_stops_it()
    {
        using var host = new HeadlessHost();
        var device = new RecordingDevice();
        // Installed before Play, so that the voice for this source is created by the recording
        // device.
        AudioSettings.Device = device;
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music");
        mixer.ExposeParameter("MusicVolume", music);
        mixer.SetFloat("MusicVolume", -6.0206f);
        var source = MakeSource(AudioTestClips.Ramp(3f));
        source.OutputAudioMixerGroup = music;
        source.Play();
        host.Step(2);
        var voice = Assert.Single(device.Voices);
        Assert.Equal(0.5f, voice.Gain, 3);
        Assert.Equal("play 0", voice.Log[0]);
        source.Enabled = false;
        // No step follows the disabling, so the stop must reach the voice immediately.
        Assert.Equal("stop", voice.Log[^1]);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Playing_without_a_clip_warns()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("Mute").AddComponent<AudioSource>();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(host.Capture.AtLeast(Kelvro.Engine.Logging.LogLevel.Warning), e => e.Message.Contains("'Mute'") && e.Message.Contains("no clip"));
    }

    /// <summary>
    /// Plays nothing; it keeps the voices it hands out so that a test can inspect them after the
    /// source has used them.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<Voice> Voices { get; } = new();
        public string Name => "recording";
        public bool IsAudible => false;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var v = new Voice();
            Voices.Add(v);
            return v;
        }

        public void Dispose() { }

        /// <summary>
        /// Logs transport calls in order and keeps just the latest gain. Set is not logged, so
        /// frequent gain updates cannot hide the last play or stop entry.
        /// </summary>
        public sealed class Voice : IAudioVoice
        {
            public List<string> Log { get; } = new();
            public float Gain { get; private set; }
            public void Play(double fromSeconds) => Log.Add($"play {fromSeconds:0.###}");
            public void Pause() => Log.Add("pause");
            public void Resume() => Log.Add("resume");
            public void Stop() => Log.Add("stop");
            public void Set(float gain, float pitch, float pan) => Gain = gain;
            public void Dispose() => Log.Add("dispose");
        }
    }
}
