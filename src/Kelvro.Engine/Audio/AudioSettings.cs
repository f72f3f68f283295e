using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Audio;

/// <summary>The audio output of the current world: the window host sets the Raylib device; otherwise no output.</summary>
public static class AudioSettings
{
    private static readonly ConditionalWeakTable<World, StrongBox<IAudioDevice>> Devices = new();

    /// <summary>The device new voices are made on. Set it before sources start playing.</summary>
    public static IAudioDevice Device
    {
        get => For(World.Current);
        set => Devices.AddOrUpdate(World.Current, new StrongBox<IAudioDevice>(value ?? NullAudioDevice.Instance));
    }

    internal static IAudioDevice For(World world) =>
        Devices.TryGetValue(world, out var box) && box.Value is { } device ? device : NullAudioDevice.Instance;

    internal static void Set(World world, IAudioDevice device) => Devices.AddOrUpdate(world, new StrongBox<IAudioDevice>(device));
}
