/*
 * Checks the guide's voice: narration loaded by key, built-in speech played from groups of clips,
 * and the jaw that moves with the sound. Build sets up a jaw bone carrying the AudioSource and
 * replaces the loader and the culture lookup with local functions, so a test decides what each key
 * yields. Tests then start sound with SetUpAudioClip, PlayAudioSource or StartSpeech, let the host
 * run past chosen moments, and read the source's clip. GuideConstants.isAudioPlaying is the shared
 * flag that narration raises and releases.
 */
using System.Numerics;
using Kelvro.App.Guide;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;

namespace Kelvro.App.Tests.Guide;

public class GuideAudioTests
{
    private sealed record Voice(GuideAudioAuto Audio, AudioSource Source, Transform Jaw, List<string> Loaded);

    private static Voice Build(HeadlessHost host, string culture = "en-US", params (string Key, AudioClip Clip)[] clips)
    {
        // The flag is static and outlives a test, so one that ended in mid-narration would
        // otherwise leak into the next.
        GuideConstants.isAudioPlaying = false;
        var jaw = new GameObject("Bip001 Xtra_Jaw01");
        // This is the rest pose. It is set before the audio component exists, and the jaw test
        // expects 10 degrees in silence and angles added to 10 when there is sound.
        jaw.Transform.LocalEulerAngles = new Vector3(0, 0, 10);
        var source = jaw.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        GuideConstants.audioSource = source;
        var audio = new GameObject("GuideAudio").AddComponent<GuideAudioAuto>();
        var loaded = new List<string>();
        var byKey = clips.ToDictionary(c => c.Key, c => c.Clip);
        // Known keys give a task that is already complete, unknown ones a faulted task, so both
        // outcomes of a load occur without real content.
        audio.loadClip = key =>
        {
            loaded.Add(key);
            return byKey.TryGetValue(key, out var clip) ? Task.FromResult(clip) : Task.FromException<AudioClip>(new InvalidDataException("no " + key));
        };
        audio.selectedCulture = () => culture;
        // The components get a frame to start before the first UpdateAudio call, which is made by
        // hand here as in the jaw test.
        host.Step();
        audio.UpdateAudio();
        return new Voice(audio, source, jaw.Transform, loaded);
    }

    private static GuideAudioList Speeches(string prefix, params int[] groupSeconds)
    {
        var list = new GuideAudioList { language = prefix };
        // The position in the list is the group number, so groups 1, 3, 4 and 5 are added empty to
        // keep 2 and 6 in place. Clip names encode language, group and index: "en0.1" is the
        // second clip of the English opening.
        for (int g = 0; g <= 6; g++) list.audioGroups.Add(new AudioGroup());
        list.audioGroups[0].audioDatas.AddRange(groupSeconds.Select((s, i) => new AudioData { _audioClip = NarrationRig.Clip($"{prefix}0.{i}", s) }));
        list.audioGroups[2].audioDatas.Add(new AudioData { _audioClip = NarrationRig.Clip(prefix + "2.0", 2) });
        list.audioGroups[6].audioDatas.Add(new AudioData { _audioClip = NarrationRig.Clip(prefix + "6.0", 3) });
        list.audioGroups[6].audioDatas.Add(new AudioData { _audioClip = NarrationRig.Clip(prefix + "6.1", 3) });
        return list;
    }

    [Theory]
    [InlineData("natural end", true)]
    [InlineData("skip", true)]
    [InlineData("paused at 95 % exactly", false)]
    [InlineData("paused at 50 %", false)]
    public void A_narration_completes_at_its_natural_end_or_a_skip_but_not_at_exactly_95_percent(string how, bool completes)
    {
        using var host = new HeadlessHost();
        // With a clip of 100 s, seconds equal percent: Time = 95 is exactly 95 %, which must not
        // yet count as finished.
        var voice = Build(host, clips: ("n", NarrationRig.Clip("n", 100)));
        voice.Audio.SetUpAudioClip("n");
        // Checked before any step, so SetUpAudioClip itself must raise the flag and not wait for
        // the load.
        Assert.True(GuideConstants.isAudioPlaying, "the guide stops walking at once");
        host.RunFor(1);
        Assert.True(voice.Source.IsPlaying);
        switch (how)
        {
            case "natural end": host.RunFor(100); break;
            case "skip": new GameObject("Controls").AddComponent<GuideUIControlsAuto>().ClickedAudioSkip(); break;
            case "paused at 95 % exactly": voice.Source.Time = 95f; voice.Audio.PauseAudioClip(); break;
            default: voice.Source.Time = 50f; voice.Audio.PauseAudioClip(); break;
        }
        host.RunFor(0.5);
        // Completion shows in three places together: the flag drops, the source loses its clip and
        // the key becomes null. A paused narration keeps all three.
        Assert.Equal(!completes, GuideConstants.isAudioPlaying);
        Assert.Equal(completes, voice.Source.Clip is null);
        Assert.Equal(completes ? null : "n", voice.Audio.addresssableKey);
        if (completes && how == "natural end") Assert.True(host.Capture.Contains("audio time 1"));
    }

    [Fact]
    public void A_failed_load_ends_the_narration_and_a_new_key_replaces_the_playing_one()
    {
        using var host = new HeadlessHost();
        var voice = Build(host, clips: [("a", NarrationRig.Clip("a", 10)), ("b", NarrationRig.Clip("b", 4))]);
        voice.Audio.SetUpAudioClip("missing");
        host.RunFor(0.1);
        Assert.True(host.Capture.Contains("failed to load audio with addressablesKey: missing"));
        Assert.False(GuideConstants.isAudioPlaying);

        voice.Audio.SetUpAudioClip("a");
        host.RunFor(1);
        voice.Audio.SetUpAudioClip("b");
        host.RunFor(0.1);
        Assert.Equal("b", voice.Source.Clip!.Name);
        // About 3.1 s into the 4 s clip. The next wait brings it to 4.6 s, past its end, while "a"
        // with its 10 s would still have been running.
        host.RunFor(3);
        Assert.True(GuideConstants.isAudioPlaying, "b is still playing: a's routine did not release it");
        host.RunFor(1.5);
        Assert.False(GuideConstants.isAudioPlaying);
    }

    [Theory]
    [InlineData(0f, 10f)]   // silence: at rest
    [InlineData(1f, 70f)]   // full scale: 60 degrees open
    [InlineData(0.5f, 40f)]
    public void The_jaw_opens_with_the_loudness_of_the_narration(float level, float expectedZ)
    {
        using var host = new HeadlessHost();
        // The angle is 10 + 60 × level, so half scale gives 40. Reading after 5 s falls in the
        // middle of the 10 s clip.
        var voice = Build(host, clips: ("n", NarrationRig.Clip("n", 10, level)));
        voice.Audio.SetUpAudioClip("n");
        host.RunFor(5);
        voice.Audio.UpdateAudio();
        Assert.Equal(expectedZ, voice.Jaw.LocalEulerAngles.Z, 0.01f);
        voice.Audio.StopAudioClip();
        host.RunFor(0.2);
        voice.Audio.UpdateAudio();
        Assert.Equal(10f, voice.Jaw.LocalEulerAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData("tr-TR", "tr")]
    [InlineData("en-US", "en")]
    [InlineData("de-DE", "en")]
    public void Speech_plays_its_group_clip_after_clip_in_the_language_of_the_locale(string culture, string list)
    {
        using var host = new HeadlessHost();
        var voice = Build(host, culture);
        // Turkish comes first, so the German case shows that the fallback picks English and not
        // simply the first list.
        voice.Audio._GuideAudioList = [Speeches("tr", 2, 3), Speeches("en", 2, 3)];
        voice.Audio.PlayAudioSource();
        Assert.Equal(list + "0.0", voice.Source.Clip!.Name);
        // The first clip lasts 2 s, so 2.5 s falls in the second; 3 s more reaches 5.5 s, past the
        // total of 5.
        host.RunFor(2.5);
        Assert.Equal(list + "0.1", voice.Source.Clip!.Name);
        host.RunFor(3);
        Assert.False(voice.Source.IsPlaying, "the speech is over after its last clip");
        Assert.False(GuideConstants.isAudioPlaying, "built-in speech does not count as narration");
    }

    [Fact]
    public void Group_2_waits_for_a_clip_that_plays_group_6_interrupts_and_the_old_chain_plays_no_more()
    {
        using var host = new HeadlessHost();
        var voice = Build(host);
        voice.Audio._GuideAudioList = [Speeches("tr", 2, 2), Speeches("en", 2, 2)];
        voice.Audio.PlayAudioSource();
        host.RunFor(0.5);
        // Asking for group 2 while the opening plays must leave the current clip alone, whereas
        // the closing speech 0.5 s later replaces it at once.
        voice.Audio.StartSpeech(2);
        Assert.Equal("en0.0", voice.Source.Clip!.Name);
        host.RunFor(0.5);
        voice.Audio.StartSpeech(GuideAudioAuto.ClosingSpeech);
        Assert.Equal("en6.0", voice.Source.Clip!.Name);
        // The opening's next clip was due at 2 s; the closing's first clip runs to 4 s.
        host.RunFor(1.5);
        Assert.Equal("en6.0", voice.Source.Clip!.Name);
        // Now 4.5 s in: the closing's first clip, started at 1 s, has ended and its own chain has
        // moved on.
        host.RunFor(2);
        Assert.Equal("en6.1", voice.Source.Clip!.Name);
    }
}
