using Kelvro.App.Core;
using Kelvro.App.UI;
using Kelvro.Engine.Core;

namespace Kelvro.App.Portals;

/// <summary>
/// Builds the permission bridge's two settings prompts (camera, location), hidden, on the app root's object: each says
/// what is off and its one button opens the app's page of the system settings.
/// </summary>
public static class PermissionPromptsView
{
    public const string RootName = "PermissionPrompts";
    public const int SortingOrder = 22000;

    public static void Build(Transform parent, TesselPermissionController controller)
    {
        var root = UiKit.Node(RootName, parent);
        root.GameObject.SetActive(false);
        UiKit.OwnCanvas(root.GameObject, UiLayers.Overlay, SortingOrder);
        var (camera, cameraButtons) = InitializationPanelView.Popup(root.Transform, "CameraSettingsPrompt", Icons.Camera,
            "ui_settings_camera_title", "ui_settings_camera_description",
            ("OpenSettings", "ui_settings_open", true));
        var (location, locationButtons) = InitializationPanelView.Popup(root.Transform, "LocationSettingsPrompt", Icons.LocationOn,
            "ui_settings_location_title", "ui_settings_location_description",
            ("OpenSettings", "ui_settings_open", true));
        cameraButtons[0].OnClick.AddListener(controller.OpenAppSettings);
        locationButtons[0].OnClick.AddListener(controller.OpenAppSettings);
        camera.SetActive(false);
        location.SetActive(false);
        controller.cameraSettingsPrompt = camera;
        controller.locationSettingsPrompt = location;
        root.GameObject.SetActive(true);
    }
}
