using Kelvro.Engine.Core;

namespace Kelvro.Engine.Audio;

/// <summary>The ears for spatial sound (usually on the camera). Without one, the main camera hears; without that, spatial sound is heard as flat.</summary>
public sealed class AudioListener : Behaviour
{
    internal static Transform? Find(World world)
    {
        foreach (var l in world.Registry.FindAll<AudioListener>(false))
            if (l.IsActiveAndEnabled) return l.Transform;
        return Rendering.Camera.Active(world)?.Transform;
    }
}
