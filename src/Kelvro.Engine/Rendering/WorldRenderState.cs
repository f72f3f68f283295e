/*
 * Creates a set of drawing settings with the defaults below the first time it is asked about a
 * world, then hands back that same instance, which callers read and change in place.
 */
using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>Drawing settings that belong to one world (so parallel test worlds never share them).</summary>
internal sealed class WorldRenderState
{
    /// <summary>
    /// Worlds are held weakly as keys, so an entry does not keep its world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, WorldRenderState> States = new();

    public Color TopColor = Color.Black;
    public Color BottomColor = Color.Black;
    public float BatteryLevel = 0.8f;
    public bool Charging;
    public int SignalBars = 4;
    public Color AmbientLight = new(0.35f, 0.35f, 0.4f);

    public static WorldRenderState For(World world) => States.GetValue(world, _ => new WorldRenderState());

    public static WorldRenderState Current => For(World.Current);
}
