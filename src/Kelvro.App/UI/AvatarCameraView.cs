using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;

namespace Kelvro.App.UI;

/// <summary>
/// The avatar's camera and light beside the avatar area: the camera stands in front of the avatar (which faces -z) and
/// follows its head through a position constraint whose first source the avatar loader points at the head; it draws
/// only into the home screen's avatar picture.
/// </summary>
public static class AvatarCameraView
{
    /// <summary>From the head to the camera: a little below it and in front, so head and shoulders fill the picture.</summary>
    public static readonly Vector3 HeadOffset = new(0, -0.65f, -2.8f);

    public const float FieldOfView = 42f;

    public static Camera Build(Transform avatarArea)
    {
        var go = new GameObject("AvatarCamera");
        go.Transform.Position = avatarArea.Position + new Vector3(0, 1.6f, 0) + HeadOffset;
        var camera = go.AddComponent<Camera>();
        camera.DrawsToView = true;
        camera.FieldOfView = FieldOfView;
        camera.BackgroundColor = Palette.LightGround;
        var follow = go.AddComponent<PositionConstraint>();
        follow.TranslationOffset = HeadOffset;
        follow.AddSource(new ConstraintSource { weight = 1f });

        var key = new GameObject("AvatarLight");
        key.Transform.LocalEulerAngles = new Vector3(35, 20, 0);
        key.AddComponent<Light>().Intensity = 1.1f;
        var fill = new GameObject("AvatarFill").AddComponent<Light>();
        fill.Type = LightType.Ambient;
        fill.Intensity = 0.45f;
        return camera;
    }
}
