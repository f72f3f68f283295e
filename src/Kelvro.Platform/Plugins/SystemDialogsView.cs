using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Localization;
using Kelvro.Engine.UI;
using Kelvro.Engine.UI.Controls;
using Kelvro.Engine.UI.Events;
using Kelvro.Engine.UI.Text;
using Kelvro.Platform.Device;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Platform.Plugins;

/// <summary>
/// Draws the phone's system dialogs over the app: the permission question with "Don't allow" and "Allow", and the
/// app's settings page with its permission and location switches, and the share sheet (copy, open folder, close). Their
/// texts follow the app's language (the world's string table "UIText", English where it holds no key), as a phone's
/// dialogs follow the language it is set to. A canvas above every app canvas, on the persistent
/// device object; it shows while a dialog is open and blocks touches to the app meanwhile. Without an event system of
/// the app's it brings its own while a dialog is open.
/// </summary>
public sealed class SystemDialogsView : Behaviour
{
    public const int SortingOrder = 30000;

    /// <summary>The app's string table the dialogs take their texts from.</summary>
    public const string StringTable = "UIText";

    /// <summary>The front sorting layer where an app defines one by this name (else "Default", at <see cref="SortingOrder"/>).</summary>
    public const string SortingLayer = "Overlay";
    private static readonly Color Ink = new(0.12f, 0.12f, 0.14f), Accent = new(0.1f, 0.4f, 0.85f);

    private DevicePlatform _platform = null!;
    private GameObject _permissionPanel = null!, _settingsPanel = null!, _sharePanel = null!, _dim = null!;
    private Text _question = null!, _sharedName = null!;
    private readonly List<(Button Button, Text Label, Func<string> Caption)> _switches = new();
    private readonly List<(Text Label, string Key, string English)> _captions = new();
    private ILocalizedStrings? _strings;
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
        DenyButton = TextButton(("system_permission_deny", "Don't allow"), _permissionPanel.Transform, new Vector2(-210, -180),
            () => _platform.PermissionDialog.Deny());
        AllowButton = TextButton(("system_permission_allow", "Allow"), _permissionPanel.Transform, new Vector2(210, -180),
            () => _platform.PermissionDialog.Allow());

        _settingsPanel = Panel("App settings", Transform, Vector2.Zero, new Vector2(900, 900), Color.White);
        Say(Label("Title", _settingsPanel.Transform, new Vector2(0, 340), new Vector2(800, 120), 54, Ink), "system_settings_title", "Kelvro · Permissions");
        var dialog = _platform.SettingsDialog;
        float y = 170;
        foreach (var permission in SystemSettingsDialog.Permissions)
        {
            var name = permission.EndsWith("CAMERA", StringComparison.Ordinal)
                ? ("system_settings_camera", "Camera") : ("system_settings_location", "Location");
            AddSwitch(y, () => $"{Text(name)}: {Text(dialog.IsGranted(permission) ? ("system_settings_allowed", "Allowed") : ("system_settings_not_allowed", "Not allowed"))}",
                () => dialog.SetPermission(permission, !dialog.IsGranted(permission)));
            y -= 150;
        }
        AddSwitch(y, () => $"{Text(("system_settings_use_location", "Use location"))}: {Text(dialog.LocationEnabled ? ("system_settings_on", "On") : ("system_settings_off", "Off"))}",
            () => dialog.LocationEnabled = !dialog.LocationEnabled);
        CloseSettingsButton = TextButton(("system_close", "Close"), _settingsPanel.Transform, new Vector2(0, -340), dialog.Close);

        var share = _platform.ShareSheet;
        _sharePanel = Panel("Share sheet", Transform, new Vector2(0, -560), new Vector2(960, 640), Color.White);
        Say(Label("Title", _sharePanel.Transform, new Vector2(0, 230), new Vector2(860, 100), 54, Ink), "system_share_title", "Share");
        _sharedName = Label("File", _sharePanel.Transform, new Vector2(0, 120), new Vector2(860, 90), 36, Ink);
        ShareCopyButton = TextButton(("system_share_copy", "Copy"), _sharePanel.Transform, new Vector2(-220, -20), share.Copy, width: 400);
        ShareOpenFolderButton = TextButton(("system_share_open_folder", "Open folder"), _sharePanel.Transform, new Vector2(220, -20),
            () => share.OpenFolder(), width: 400);
        ShareCloseButton = TextButton(("system_close", "Close"), _sharePanel.Transform, new Vector2(0, -190), share.Close, width: 840);
    }

    protected override void OnEnable()
    {
        _platform.PermissionDialog.Changed += Refresh;
        _platform.SettingsDialog.Changed += Refresh;
        _platform.ShareSheet.Changed += Refresh;
        FollowStrings();
        Refresh();
    }

    protected override void OnDisable()
    {
        _platform.PermissionDialog.Changed -= Refresh;
        _platform.SettingsDialog.Changed -= Refresh;
        _platform.ShareSheet.Changed -= Refresh;
        if (_strings is not null) _strings.Changed -= Refresh;
        _strings = null;
    }

    /// <summary>Gives way when the app enables an event system of its own, so no tap is handled twice.</summary>
    protected override void LateUpdate()
    {
        // The app sets the world's strings after the phone is installed: follow them once they are there.
        if (!ReferenceEquals(World.Current.Strings, _strings))
        {
            FollowStrings();
            Refresh();
        }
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
        foreach (var (label, key, english) in _captions) label.Value = Text((key, english));
        _question.Value = _platform.PermissionDialog.Current is { } prompt
            ? Text((prompt.Key, prompt.Text)).Replace(PermissionPrompt.PermissionVariable, prompt.Permission, StringComparison.Ordinal)
            : string.Empty;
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

    private void FollowStrings()
    {
        if (_strings is not null) _strings.Changed -= Refresh;
        _strings = World.Current.Strings;
        if (_strings is not null) _strings.Changed += Refresh;
    }

    // The phone's dialogs speak the app's language: its string table's text, or the English one where no table holds the key.
    private string Text((string Key, string English) caption) =>
        World.Current.Strings?.GetString(StringTable, caption.Key) ?? caption.English;

    private void Say(Text label, string key, string english)
    {
        _captions.Add((label, key, english));
        label.Value = Text((key, english));
    }

    private void AddSwitch(float y, Func<string> caption, Action flip)
    {
        var button = TextButton(null, _settingsPanel.Transform, new Vector2(0, y), flip, width: 760);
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

    private Button TextButton((string Key, string English)? caption, Transform parent, Vector2 position, Action onClick, float width = 380)
    {
        var go = Panel(caption?.English ?? "Switch", parent, position, new Vector2(width, 120), new Color(0.93f, 0.95f, 1f));
        var button = go.AddComponent<Button>();
        button.TargetGraphic = go.GetComponent<Image>();
        button.OnClick.AddListener(onClick);
        var label = Label("Label", go.Transform, Vector2.Zero, new Vector2(width - 20, 110), 42, Accent);
        if (caption is { } c) Say(label, c.Key, c.English);
        return button;
    }
}
