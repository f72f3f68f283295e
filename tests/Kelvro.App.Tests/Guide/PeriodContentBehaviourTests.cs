/*
 * Loads both demo periods into one visit and checks that the components their content names really
 * end up on the objects. One period is loaded as a scene and the other instantiated beside it, so
 * both are alive when the searches run over the whole world. The log is checked first, then the
 * set of component types, then the wiring of single components: sources, clips, patrol points and
 * key target.
 */
using Kelvro.App.Guide;
using Kelvro.App.Guide.Crowd;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Audio;
using Kelvro.Engine.Core;
using Kelvro.Engine.Input;
using Kelvro.Engine.Logging;
using Kelvro.Engine.Navigation;

namespace Kelvro.App.Tests.Guide;

/// <summary>The demo periods as the loader builds them: every prop and ambience component the content names is placed.</summary>
public sealed class PeriodContentBehaviourTests
{
    [Fact]
    public void Both_demo_periods_place_their_own_ambience_player_and_every_prop_component_without_a_warning()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 30, 180));
        visit.EnterScene("vanora-urartu");
        var loader = LoadArtifactAuto.WorldPackageLoader();
        var vanora = visit.Host.RunUntilComplete(loader.LoadSceneAsync("vanora-urartu-period"), ArVisit.Patience);
        var zerkan = visit.Host.RunUntilComplete(loader.InstantiateAsync("zerkan-byzantine-period"), ArVisit.Patience);
        visit.Host.Step();

        // The loader's complaint is recognised by its text, matched with exact case, at Warning
        // level or above.
        Assert.DoesNotContain(visit.Host.Capture.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("no behaviour", StringComparison.Ordinal));
        // Inactive objects are included, so a component counts as placed even while its object is
        // switched off. The set holds type names, so several copies count once.
        var placed = EngineObject.FindObjectsOfType<Behaviour>(includeInactive: true).Select(b => b.GetType().Name).ToHashSet();
        string[] expected = [nameof(MoveAgent), nameof(AnimationSelector), nameof(MaterialRandomizer), nameof(MaterialRandomizerStatic),
            nameof(MeshFilterRandomizer), nameof(PlayRandomSoundsScript), nameof(PlayerAnimationSounds), nameof(KeyToggle),
            nameof(PingPong), nameof(WheelRotation), nameof(AnimatedTextureScript), nameof(CullAnimators), nameof(CullProps),
            nameof(AudioUrartu), nameof(AudioByzantine)];
        // Intersecting with the expected names ignores other behaviours in the world; a missing
        // component shows up as a gap between the two sorted lists.
        Assert.Equal(expected.Order(), expected.Intersect(placed).Order());

        // Each period's "AudioManager" node has its own player first, its sources found by path.
        var urartu = EngineObject.FindObjectOfType<AudioUrartu>(includeInactive: true)!;
        Assert.Equal("AudioManager", urartu.GameObject.Tag);
        // Being first after the Transform is part of the check, so adding another component ahead
        // of the player breaks it.
        Assert.Same(urartu, urartu.GameObject.Components.First(c => c is not Transform));
        // Assert.Single returns the one element it found, so count and name are checked together.
        Assert.Equal("SheepSound", Assert.Single(urartu.sheepAudio).GameObject.Name);
        Assert.Single(urartu.sheepClips);
        Assert.Equal(PeriodMixer.AmbienceGroups.Length, urartu.mixerGroups.Length);
        var byzantine = EngineObject.FindObjectOfType<AudioByzantine>(includeInactive: true)!;
        Assert.Equal("Bell", Assert.Single(byzantine.donkeyAudio).GameObject.Name);

        var patrol = EngineObject.FindObjectOfType<MoveAgent>(includeInactive: true)!;
        // The order counts here, not just the set of names.
        Assert.Equal(["Patrol_0", "Patrol_1", "Patrol_2"], patrol.points.Select(p => p.GameObject.Name));
        Assert.NotNull(patrol.GetComponent<NavMeshAgent>());
        var toggle = EngineObject.FindObjectOfType<KeyToggle>(includeInactive: true)!;
        // A missing target gives a null name, which fails the comparison with both values shown
        // instead of throwing.
        Assert.Equal((KeyCode.L, "Brazier_Light"), (toggle.key, toggle.target?.Name));
        Assert.Single(EngineObject.FindObjectOfType<PlayRandomSoundsScript>(includeInactive: true)!.audioClipArray);
        Assert.Equal(3, EngineObject.FindObjectOfType<MeshFilterRandomizer>(includeInactive: true)!.materials.Length);
        Assert.NotNull(EngineObject.FindObjectOfType<PlayerAnimationSounds>(includeInactive: true)!.GetComponent<AudioSource>());
        zerkan.Release();
        vanora.Release();
    }
}
