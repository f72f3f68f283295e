using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.Device;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// Draws the phone's system dialogs over the app: the permission question with "Don't allow" and "Allow", and the
/// app's settings page with its permission and location switches, and the share sheet (copy, open folder, close). A canvas above every app canvas, on the persistent
/// device object; it shows while a dialog is open and blocks touches to the app meanwhile. Without an event system of
/// the app's it brings its own while a dialog is open.
/// </summary>
public sealed class SystemDialogsView : Behaviour
{
    public const int SortingOrder = 30000;

    /// <summary>The front sorting layer where an app defines one by this name (else "Default", at <see cref="SortingOrder"/>).</summary>
    public const string SortingLayer = "Overlay";
    private static readonly Color Ink = new(0.12f, 0.12f, 0.14f), Accent = new(0.1f, 0.4f, 0.85f);

    private DevicePlatform _platform = null!;
    private GameObject _permissionPanel = null!, _settingsPanel = null!, _sharePanel = null!, _dim = null!;
    private Text _question = null!, _sharedName = null!;
    private readonly List<(Button Button, Text Label, Func<string> Caption)> _switches = new();
    private EventSystem? _ownEvents;

    /// <summary>The permission dialog's buttons and the settings page's close button, for tests that tap them.</summary>
    public Button AllowButton { get; private set; } = null!;
    public Button DenyButton { get; private set; } = null!;
    public Button CloseSettingsButton { get; private set; } = null!;
    public IReadOnlyList<Button> SettingsSwitches => _switches.Select(s => s.Button).ToList();
    public Button ShareCopyButton { get; private set; } = null!;
    public Button ShareOpenFolderButton { get; private set; } = null!;
    public Button ShareCloseButton { get; private set; } = null!;

    protected override void Awake()
    {
        _platform = DevicePlatform.Current;
        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingLayerName = SortingLayer;
        canvas.SortingOrder = SortingOrder;
        _dim = Panel("Dim", Transform, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.45f), stretch: true);

        _permissionPanel = Panel("Permission", Transform, Vector2.Zero, new Vector2(900, 560), Color.White);
        _question = Label("Question", _permissionPanel.Transform, new Vector2(0, 90), new Vector2(800, 260), 46, Ink);
        DenyButton = TextButton("Don't allow", _permissionPanel.Transform, new Vector2(-210, -180), () => _platform.PermissionDialog.Deny());
        AllowButton = TextButton("Allow", _permissionPanel.Transform, new Vector2(210, -180), () => _platform.PermissionDialog.Allow());

        _settingsPanel = Panel("App settings", Transform, Vector2.Zero, new Vector2(900, 900), Color.White);
        Label("Title", _settingsPanel.Transform, new Vector2(0, 340), new Vector2(800, 120), 54, Ink).Value = "Kelvro · Permissions";
        var dialog = _platform.SettingsDialog;
        float y = 170;
        foreach (var permission in SystemSettingsDialog.Permissions)
        {
            string name = permission.EndsWith("CAMERA", StringComparison.Ordinal) ? "Camera" : "Location";
            AddSwitch(y, () => $"{name}: {(dialog.IsGranted(permission) ? "Allowed" : "Not allowed")}",
                () => dialog.SetPermission(permission, !dialog.IsGranted(permission)));
            y -= 150;
        }
        AddSwitch(y, () => $"Use location: {(dialog.LocationEnabled ? "On" : "Off")}", () => dialog.LocationEnabled = !dialog.LocationEnabled);
        CloseSettingsButton = TextButton("Close", _settingsPanel.Transform, new Vector2(0, -340), dialog.Close);

        // The phone's own sheet speaks the phone's language.
        bool turkish = _platform.Device.Settings.SystemLanguage.StartsWith("tr", StringComparison.OrdinalIgnoreCase);
        var share = _platform.ShareSheet;
        _sharePanel = Panel("Share sheet", Transform, new Vector2(0, -560), new Vector2(960, 640), Color.White);
        Label("Title", _sharePanel.Transform, new Vector2(0, 230), new Vector2(860, 100), 54, Ink).Value = turkish ? "Paylaş" : "Share";
        _sharedName = Label("File", _sharePanel.Transform, new Vector2(0, 120), new Vector2(860, 90), 36, Ink);
        ShareCopyButton = TextButton(turkish ? "Kopyala" : "Copy", _sharePanel.Transform, new Vector2(-220, -20), share.Copy, width: 400);
        ShareOpenFolderButton = TextButton(turkish ? "Klasörü aç" : "Open folder", _sharePanel.Transform, new Vector2(220, -20),
            () => share.OpenFolder(), width: 400);
        ShareCloseButton = TextButton(turkish ? "Kapat" : "Close", _sharePanel.Transform, new Vector2(0, -190), share.Close, width: 840);
    }

    protected override void OnEnable()
    {
        _platform.PermissionDialog.Changed += Refresh;
        _platform.SettingsDialog.Changed += Refresh;
        _platform.ShareSheet.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        _platform.PermissionDialog.Changed -= Refresh;
        _platform.SettingsDialog.Changed -= Refresh;
        _platform.ShareSheet.Changed -= Refresh;
    }

    /// <summary>Gives way when the app enables an event system of its own, so no tap is handled twice.</summary>
    protected override void LateUpdate()
    {
        if (_ownEvents is not null && EventSystem.Current is { } current && !ReferenceEquals(current, _ownEvents))
        {
            EngineObject.Destroy(_ownEvents.GameObject);
            _ownEvents = null;
        }
    }

    private void Refresh()
    {
        bool permission = _platform.PermissionDialog.IsOpen, settings = !permission && _platform.SettingsDialog.IsOpen;
        bool sharing = !permission && !settings && _platform.ShareSheet.Current is not null;
        _question.Value = _platform.PermissionDialog.Current?.Text ?? string.Empty;
        var shared = _platform.ShareSheet.Current;
        _sharedName.Value = (shared?.FilePath is { } file ? Path.GetFileName(file) : shared?.Text) ?? string.Empty;
        foreach (var (_, label, caption) in _switches) label.Value = caption();
        _permissionPanel.SetActive(permission);
        _settingsPanel.SetActive(settings);
        _sharePanel.SetActive(sharing);
        bool open = permission || settings || sharing;
        _dim.SetActive(open);
        if (open && EventSystem.Current is null && _ownEvents is null)
            _ownEvents = new GameObject("[System dialog events]", Transform).AddComponent<EventSystem>();
        else if (!open && _ownEvents is not null)
        {
            EngineObject.Destroy(_ownEvents.GameObject);
            _ownEvents = null;
        }
    }

    private void AddSwitch(float y, Func<string> caption, Action flip)
    {
        var button = TextButton(string.Empty, _settingsPanel.Transform, new Vector2(0, y), flip, width: 760);
        _switches.Add((button, button.GetComponentInChildren<Text>()!, caption));
    }

    private static GameObject Panel(string name, Transform parent, Vector2 position, Vector2 size, Color color, bool stretch = false)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        if (stretch) rect.Stretch();
        else
        {
            rect.AnchoredPosition = position;
            rect.SizeDelta = size;
        }
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = stretch ? 0 : 28;
        return go;
    }

    private static Text Label(string name, Transform parent, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var go = new GameObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var text = go.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    private static Button TextButton(string caption, Transform parent, Vector2 position, Action onClick, float width = 380)
    {
        var go = Panel(caption.Length > 0 ? caption : "Switch", parent, position, new Vector2(width, 120), new Color(0.93f, 0.95f, 1f));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = go.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        Label("Label", go.Transform, Vector2.Zero, new Vector2(width - 20, 110), 42, Accent).Value = caption;
        return button;
    }
}
