/*
 * Checks the one-shot sound player and the period ambiences on a headless host, whose simulated
 * clock replaces real waiting. Animal sounds run in passes: a pass gives an idle source a clip and
 * a start 2 to 6 s ahead, then waits between animalMin and animalMax. A source counts as playing
 * from the moment it is scheduled, while its Time stays 0 until the sound begins, and several
 * timing checks rest on that difference. AudioZuroza finds its sources by tag and waits for the
 * site events; the other ambiences get their sources directly and start without an event.
 */
using Kelvro.App.Guide;
using Kelvro.App.Portals;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Guide;

public class SoundTests
{
    /// <summary>
    /// Records the clip name of a requested voice and passes the work on to the null device, so
    /// that sounds played over each other can be counted without audio hardware.
    /// </summary>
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

    /// <summary>
    /// 44100 samples at 44100 Hz make a mono clip of exactly 1 s, a length the timing checks below
    /// rely on.
    /// </summary>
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
        // Two calls give two voices of the same clip, while the source's own clip is not replaced.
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
        // The murmur uses the fourth entry, index 3, so the first three are only fillers.
        ambience.mixerGroups = [new MixerGroup(), new MixerGroup(), new MixerGroup(), new MixerGroup { mixerGroup = group }];
        host.Step();
        Assert.True(mixer.GetFloat(AudioZuroza.MumbleParameter, out var db) && db == -80f, "silent from the start");

        KEvents.RaiseSiteEntered();
        mixer.GetFloat(AudioZuroza.MumbleParameter, out db);
        Assert.Equal(0f, db);
        if (enterThenExit) KEvents.RaiseSiteExited();
        mixer.GetFloat(AudioZuroza.MumbleParameter, out db);
        Assert.Equal(expectedAfter, db);

        // Disabling ends the reaction to site events. The row that has left the site shows it: an
        // entry would lift -80 dB to 0, yet the value stays at -80.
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
        // Equal limits fix the wait between passes at 10 s.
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
        // At 11 s a second pass would already show, because a scheduled source counts as playing
        // before it is heard.
        Assert.False(second.IsPlaying, "the routine ended with the first horse, so the second is not scheduled again");
    }

    private static AudioSource Source(string name, AudioClip? clip = null)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void With_the_defaults_an_animal_gets_a_turn_every_20_to_30_s_and_starts_2_to_6_s_after_it()
    {
        using var host = new HeadlessHost();
        var horse = Source("Horse");
        var urartu = new GameObject("Ambience").AddComponent<AudioUrartu>();
        urartu.random = new Random(7);
        urartu.horseAudio = [horse];
        urartu.horseClips = [Clip("neigh")];
        var turns = new List<double>();
        var starts = new List<double>();
        bool wasPlaying = false, started = false;
        while (host.World.Time.TimeAsDouble < 300)
        {
            host.Step();
            double now = host.World.Time.TimeAsDouble;
            // The change from idle to playing marks a turn. The 1 s clip is over well before the
            // next turn, at least 20 s later, so turns cannot merge.
            if (horse.IsPlaying && !wasPlaying)
            {
                turns.Add(now);
                started = false;
            }
            // Time leaves 0 when the delayed sound really begins; started keeps later frames of
            // the same sound out.
            if (horse.IsPlaying && !started && horse.Time > 0f)
            {
                starts.Add(now);
                started = true;
            }
            wasPlaying = horse.IsPlaying;
        }
        // In 300 s, waits of 30 s give at least 10 turns, and waits of 20 s give 15 plus the one
        // at the beginning, 16.
        Assert.InRange(turns.Count, 10, 16);
        foreach (var (a, b) in turns.Zip(turns.Skip(1))) Assert.InRange(b - a, 19.9, 30.1);
        // Zip drops a last turn whose sound has not begun; the 0.1 s margins allow for frame
        // steps.
        foreach (var (turn, start) in turns.Zip(starts)) Assert.InRange(start - turn, 1.9, 6.1);
    }

    [Fact]
    public void A_source_still_playing_is_left_for_a_later_pass_while_a_donkey_is_restarted_every_pass()
    {
        using var host = new HeadlessHost();
        var sheep = Source("Sheep");
        var donkey = Source("Donkey", AudioClip.Create("bray", 100 * 44100, 1, 44100));
        var byzantine = new GameObject("Ambience").AddComponent<AudioByzantine>();
        byzantine.animalMin = byzantine.animalMax = 10f;
        byzantine.cowAudio = [sheep];
        // A 15 s clip that begins 2 to 6 s in is still sounding at the second pass at 10 s.
        byzantine.cowClips = [AudioClip.Create("moo", 15 * 44100, 1, 44100)];
        byzantine.donkeyAudio = [donkey];
        host.RunFor(9);
        float cowAt = sheep.Time;
        float donkeyAt = donkey.Time;
        Assert.True(cowAt > 2f && donkeyAt > 5f, "both play after the first pass");
        host.RunFor(4);
        Assert.True(sheep.Time > cowAt, "the cow plays on: its source was busy at the second pass");
        // Without a restart it would stand above 9 s: more than 5 s at the first reading plus 4 s
        // more.
        Assert.True(donkey.Time < 4f, "the donkey was restarted at the second pass");
    }

    [Fact]
    public void Music_plays_its_clips_in_order_over_and_over_and_an_empty_list_ends_the_routine()
    {
        using var host = new HeadlessHost();
        var music = Source("Music");
        var ottoman = new GameObject("Ambience").AddComponent<AudioOttoman>();
        ottoman.musicAudio = music;
        ottoman.musicClips = [Clip("first"), Clip("second")];
        var heard = new List<string>();
        // The quarter second keeps the samples away from the whole seconds where clips change.
        host.RunFor(0.25);
        for (int i = 0; i < 8; i++)
        {
            host.RunFor(0.5);
            heard.Add(music.Clip?.Name ?? "-");
        }
        // Sampled at 0.75, 1.25, … s: each 1 s clip is heard twice before the next.
        Assert.Equal(["first", "second", "second", "first", "first", "second", "second", "first"], heard);

        var empty = new GameObject("Quiet").AddComponent<AudioOttoman>();
        empty.musicAudio = Source("QuietMusic");
        host.RunFor(1);
        Assert.True(host.Capture.Contains("The period music has no source or no clips."));
        Assert.False(empty.musicAudio.IsPlaying);
    }

    [Fact]
    public void A_missing_mixer_group_is_logged_and_the_tagged_sounds_still_start()
    {
        using var host = new HeadlessHost();
        var ambience = new GameObject("Ambience").AddComponent<AudioZuroza>();
        // Two entries leave index 3 missing, so the murmur has no group, but the reaction to the
        // site entry must still work.
        ambience.mixerGroups = [new MixerGroup(), new MixerGroup()];
        ambience.sheepClips = [Clip("baa")];
        var sheep = new GameObject("Sheep") { Tag = "SheepAudio" }.AddComponent<AudioSource>();
        sheep.PlayOnAwake = false;
        host.Step();
        Assert.True(host.Capture.Contains("The ambience has no fourth mixer group"));
        KEvents.RaiseSiteEntered();
        Assert.True(sheep.IsPlaying);
        ambience.Enabled = false;
    }
}
