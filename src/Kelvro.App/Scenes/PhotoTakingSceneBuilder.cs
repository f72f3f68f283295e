using Kelvro.App.Core;
using Kelvro.App.Photo;
using Kelvro.App.UI;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Events;
using Kelvro.Platform.AR;

namespace Kelvro.App.Scenes;

/// <summary>
/// Builds the photo scene: the AR session and rig (camera image of the surroundings, plane detection, raycasts) with
/// the plane switch and the tap-to-place handler on the rig, the object the character stands under, a sun that follows
/// the camera's light estimate and the sky's ambient light, and the
/// interface of <see cref="PhotoTakingView"/> with its controller.
/// </summary>
public static class PhotoTakingSceneBuilder
{
    public const string SceneName = SceneUtility.PhotoTakingScene;
    public const string CharacterParentName = "CharacterParent";

    /// <summary>The ambient light of the periods' skies (their "Sky" lights), so a character looks as it does in its period.</summary>
    public static readonly Color SkyAmbient = Color.FromHex("#9AAAC2");
    public const float SkyIntensity = 0.65f;

    public static void Build(Scene scene)
    {
        var (_, origin, camera) = ArRig.Build("MainCamera");
        var planes = origin.GameObject.AddComponent<ARPlaneDetectionController>();
        var tapToPlace = origin.GameObject.AddComponent<ARTapToPlace>();
        // Lit as the periods' figures are: the camera's light estimate on the sun, and the sky's ambient light.
        var sun = new GameObject("Directional Light").AddComponent<Light>();
        sun.Transform.Rotation = Rotation.Euler(50, 200, 0);
        sun.GameObject.AddComponent<Kelvro.App.Portals.ARLightEstimation>().arCameraManager = camera.GetComponent<ArCameraManager>();
        var sky = new GameObject("Sky Light").AddComponent<Light>();
        sky.Type = LightType.Ambient;
        sky.Color = SkyAmbient;
        sky.Intensity = SkyIntensity;
        var character = new GameObject(CharacterParentName);
        tapToPlace.characterTransform = character.Transform;
        tapToPlace.arCameraTransform = camera.Transform;

        UiLayers.Define(World.Current);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var safeAreaColours = new GameObject("SafeAreaController");
        safeAreaColours.AddComponent<TesselSafeAreaController>();
        safeAreaColours.AddComponent<SafeAreaHandler>();
        var canvasObject = new GameObject("PhotoCanvas");
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<CanvasScalerAdjuster>();
        var controllerObject = new GameObject(nameof(PhotoTakingController));
        var controller = controllerObject.AddComponent<PhotoTakingController>();
        controller.arPlaneDetectionController = planes;
        controller.characterParent = character.Transform;
        controller.arCameraTransform = camera.Transform;
        PhotoTakingView.Build(canvasObject.Transform, controller, tapToPlace);
    }
}
