using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// The AR anchors shared by the AR components: the visitor (the AR camera) and the root of the placed period content,
/// the frame in which point positions are given. Both read as absent once their objects are destroyed, so a second visit
/// in the same run starts clean; a new scene's root and placements overwrite them.
/// </summary>
public static class KARConstants
{
    // One world per thread (the engine's rule), so the anchors are per thread too.
    [ThreadStatic] private static Transform? _user;
    [ThreadStatic] private static Transform? _sceneOffsetTransform;

    /// <summary>The AR camera's transform, the object tagged "CullCamera"; set when the AR scene root wakes.</summary>
    public static Transform? user
    {
        get => EngineObject.IsAlive(_user) ? _user : null;
        set => _user = value;
    }

    /// <summary>The root of the loaded content: the world container's first child, or the scene object "SceneOffsetTransform".</summary>
    public static Transform? sceneOffsetTransform
    {
        get => EngineObject.IsAlive(_sceneOffsetTransform) ? _sceneOffsetTransform : null;
        set => _sceneOffsetTransform = value;
    }
}
