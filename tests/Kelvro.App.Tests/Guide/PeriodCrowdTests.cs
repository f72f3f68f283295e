using System.Numerics;
using Kelvro.App.Guide.Crowd;
using Kelvro.App.Portals;
using Kelvro.App.Tests.Support;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Guide;

/// <summary>The Vanora period lived on the embedded backend: its walkers, cart, canal and culling come from the content.</summary>
public class PeriodCrowdTests
{
    [Fact]
    public void The_period_walks_its_people_turns_the_cart_wheels_scrolls_the_canal_and_culls_the_far_villager()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 4, 180));
        visit.EnterScene("vanora-urartu");
        visit.OpenPortalAndWalkIn("vanora-urartu");

        var walker = GameObject.Find("Walker_Potter")!;
        Assert.NotNull(walker.GetComponent<PingPong>());
        var street = walker.Transform.Parent!;
        var wheel = street.Find("Cart_Moving/Wheel_0")!;
        Assert.True(wheel.GameObject.ActiveInHierarchy, "the cart is in view");
        var canal = street.Find("Canal")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        var (from, turn, offset) = (walker.Transform.Position, wheel.LocalRotation, canal.TextureOffset);
        visit.Host.RunFor(1);
        Assert.True(Vector3.Distance(from, walker.Transform.Position) > 0.5f, "the walker walks");
        Assert.NotEqual(turn, wheel.LocalRotation);
        var canalObject = street.Find("Canal")!.GameObject;
        Assert.True(canalObject.ActiveInHierarchy, "the canal is in view");
        Assert.NotEqual(offset, canal.TextureOffset);

        // The shepherd stands about 38 m from the gate road: the culling switched it off.
        var cull = EngineObject.FindObjectOfType<CullAnimators>()!;
        Assert.NotEmpty(cull.animators);
        Assert.False(walker.Transform.Parent!.Parent!.Find("Crowd/Shepherd")!.GameObject.ActiveSelf);
        Assert.DoesNotContain(visit.Host.Capture.Entries, e => e.Message.Contains("no factory for 'behaviour'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_figure_walks_only_while_it_moves_at_the_pace_of_its_steps_and_every_figure_has_a_body()
    {
        using var visit = ArVisit.Start(ArVisit.Offset(ArVisit.Vanora, 4, 180));
        visit.EnterScene("vanora-urartu");
        visit.OpenPortalAndWalkIn("vanora-urartu");
        visit.Host.RunFor(1);

        // The porter's content asks for its walk, but it stands: it plays the standing clip.
        var porter = GameObject.Find("Porter")!;
        Assert.Equal(ActorGait.IdleClip, porter.GetComponent<ModelAnimationPlayer>()!.CurrentClip?.Name);
        // The walker goes 9.1 m in 8 s a leg: it walks, its steps a little slower than the clip's own pace.
        var walker = GameObject.Find("Walker_Potter")!;
        var steps = walker.GetComponent<ModelAnimationPlayer>()!;
        Assert.Equal(ActorGait.WalkClip, steps.CurrentClip?.Name);
        Assert.InRange(steps.Speed, 0.85f, 1.05f);
        // Stopped, it stands within half a second.
        walker.GetComponent<PingPong>()!.StopAllCoroutines();
        visit.Host.RunFor(0.5);
        Assert.Equal(ActorGait.IdleClip, steps.CurrentClip?.Name);
        Assert.Equal(1f, steps.Speed);

        foreach (var figure in EngineObject.FindObjectsOfType<ModelAnimationPlayer>().Where(p => p.GameObject.Tag == "NPC"))
            Assert.True(figure.GetComponent<Kelvro.Engine.Physics.CapsuleCollider>() is { IsTrigger: false, Radius: >= 0.2f },
                figure.Name + " has a solid capsule");
    }
}
