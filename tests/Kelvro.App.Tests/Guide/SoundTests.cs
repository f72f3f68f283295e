using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Guide;

public class SoundTests
{
    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Voices { get; } = new();
        public string Name => "recording";
        public bool IsAudible => false;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Voices.Add(clip.Name);
            return NullAudioDevice.Instance.CreateVoice(clip);
        }

        public void Dispose() { }
    }

    private static AudioClip Clip(string name) => AudioClip.Create(name, 44100, 1, 44100);

    [Fact]
    public void The_sound_player_is_found_once_and_plays_a_clip_over_what_its_source_plays()
    {
        using var host = new HeadlessHost();
        Assert.Null(SoundEffects.instance);

        var device = new RecordingDevice();
        AudioSettings.Device = device;
        var obj = new GameObject("SoundEffects");
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        var player = obj.AddComponent<SoundEffects>();
        player.coinCollect = Clip("coin");
        host.Step();
        Assert.Same(player, SoundEffects.instance);
        new GameObject("Another").AddComponent<SoundEffects>();
        Assert.Same(player, SoundEffects.instance);

        source.Clip = Clip("music");
        source.Play();
        player.PlaySound(player.coinCollect);
        player.PlaySound(player.coinCollect);
        Assert.Equal(2, device.Voices.Count(v => v == "coin"));
        Assert.True(source.IsPlaying, "the source's own clip keeps playing");
        Assert.Equal("music", source.Clip!.Name);
    }

    [Theory]
    [InlineData(false, 0f)]   // still inside: 0 dB
    [InlineData(true, -80f)]  // left again: silent
    public void The_murmur_is_silent_until_a_site_is_entered_and_after_it_is_left(bool enterThenExit, float expectedAfter)
    {
        using var host = new HeadlessHost();
        var mixer = new AudioMixer();
        var group = mixer.AddGroup("Mumble");
        mixer.ExposeParameter(AudioZuroza.MumbleParameter, group);
        var ambience = new GameObject("Ambience").AddComponent<AudioZuroza>();
        ambience.mixerGroups = [new MixerGroup(), new MixerGroup(), new MixerGroup(), new MixerGroup { mixerGroup = group }];
        host.Step();
        Assert.True(mixer.GetFloat(AudioZuroza.MumbleParameter, out var db) && db == -80f, "silent from the start");

        KEvents.RaiseSiteEntered();
        mixer.GetFloat(AudioZuroza.MumbleParameter, out db);
        Assert.Equal(0f, db);
        if (enterThenExit) KEvents.RaiseSiteExited();
        mixer.GetFloat(AudioZuroza.MumbleParameter, out db);
        Assert.Equal(expectedAfter, db);

        ambience.Enabled = false;
        KEvents.RaiseSiteEntered();
        mixer.GetFloat(AudioZuroza.MumbleParameter, out var afterDisable);
        Assert.Equal(expectedAfter, afterDisable);
    }

    [Fact]
    public void Entering_the_site_starts_the_tagged_sounds_and_their_routine_ends_once_an_object_is_gone()
    {
        using var host = new HeadlessHost();
        var ambience = new GameObject("Ambience").AddComponent<AudioZuroza>();
        ambience.horseClips = [Clip("neigh")]; // 1 s long
        ambience.animalMin = ambience.animalMax = 10f;
        AudioSource Horse(string name)
        {
            var source = new GameObject(name) { Tag = "HorseAudio" }.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            return source;
        }
        var first = Horse("Horse1");
        var second = Horse("Horse2");
        host.Step();

        KEvents.RaiseSiteEntered();
        Assert.True(first.IsPlaying && second.IsPlaying, "each idle horse source is scheduled 2-6 s after the entry");
        Assert.Equal("neigh", second.Clip!.Name);
        Assert.InRange(second.Pitch, 0.9f, 1.1f);

        EngineObject.Destroy(first.GameObject);
        // The first pass's sound is over by 7 s; a second pass at 10 s would have scheduled it again for 12 s or later.
        host.RunFor(11);
        Assert.False(second.IsPlaying, "the routine ended with the first horse, so the second is not scheduled again");
    }
}
