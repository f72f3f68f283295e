/*
 * Checks two display helpers: the presence Billboard, which needs a host and frames to turn, and
 * the colour conversion of PlayerRandomColor, which is a plain static call.
 */
using System.Numerics;
using Kelvro.App.Presence;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.Tests.Presence;

/// <summary>The small components the networked templates may carry.</summary>
public sealed class SmallComponentsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_billboard_waits_for_a_camera_and_then_turns_its_back_axis_to_it()
    {
        // The full name is needed because the engine's rendering namespace has a Billboard too.
        var board = new GameObject("Tag").AddComponent<Kelvro.App.Presence.Billboard>();
        _host.Step();
        Assert.Equal(Quaternion.Identity, board.Transform.Rotation);

        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(3, 0, 0);
        _host.Step();
        // The camera stands on the positive x side, so forward must point along negative x, away
        // from it.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), board.Transform.Forward) < 0.01f, $"forward {board.Transform.Forward}");
    }

    /// <summary>
    /// Hue is a fraction of the full circle: a third is 120 degrees, green, and two thirds are 240
    /// degrees, blue.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    public void A_random_colour_is_a_full_saturation_hue(float hue, float r, float g, float b)
    {
        var colour = PlayerRandomColor.FromHsv(hue, 1f, 1f);
        Assert.Equal(new[] { r, g, b }, new[] { colour.R, colour.G, colour.B }, (x, y) => MathF.Abs(x - y) < 0.01f);
    }
}
