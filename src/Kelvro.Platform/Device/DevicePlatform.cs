using Kelvro.Platform.Media;
using Kelvro.Engine.UI;
using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.AR;
using Kelvro.Platform.Plugins;

namespace Kelvro.Platform.Device;

/// <summary>
/// The simulated phone of one world: the device, its walkers, the native plugin stand-ins with their message channel,
/// the permission and settings dialogs and the device id. <see cref="Install"/> makes it the world's
/// phone and adds a persistent object whose driver advances it first thing in every frame's update, and one that
/// draws the system dialogs.
/// </summary>
public sealed class DevicePlatform
{
    public const string DriverObjectName = "[Device]";
    public const string DialogsObjectName = "[System dialogs]";

    /// <summary>The engine's player class, whose static field "currentActivity" holds the app's activity.</summary>
    public const string PlayerActivityClass = "PlayerActivity";

    private static readonly ConditionalWeakTable<World, DevicePlatform> Installed = new();
    private readonly List<TrackedPoseDriver> _poseDrivers = new();

    public DevicePlatform(World world, DeviceSettings settings)
    {
        World = world;
        var log = world.Logger;
        Device = new SimulatedDevice(settings, world.Clock, log);
        Keyboard = new KeyboardWalker(Device);
        Script = new ScriptedWalker(Device);
        Messenger = new PluginMessenger(world.MainThread, log);
        Permissions = new PermissionStore(world.App.PersistentDataPath, log);
        PermissionDialog = new PermissionDialog(settings.PermissionAnswers, log);
        SettingsDialog = new SystemSettingsDialog(Permissions, Device);
        DeviceId = DeviceIdentity.Resolve(world.App.PersistentDataPath, settings.DeviceId, log);
        Location = new TesselLocationPlugin(Device, Messenger, Permissions);
        StatusBarPlugin = new StatusBarHandlerPlugin(world);
        Plugins.Add(Location);
        Plugins.Add(new PermissionsSingletonPlugin(Permissions, PermissionDialog, SettingsDialog, Messenger, DeviceId, log));
        Plugins.Add(StatusBarPlugin);
        Plugins.Add(new TesselGoogleSignInPlugin());
        Plugins.AddSystemService("clipboard", new ClipboardServicePlugin(world));
        Gallery = new DeviceGallery(world.App.PersistentDataPath, log);
        ShareSheet = new ShareSheet(world.App, () => UiSystem.For(world).Clipboard, world.Clock, log);
        Activity = new ActivityPlugin(Plugins);
        Plugins.Add(new NativeConstants(PlayerActivityClass, new Dictionary<string, object?> { ["currentActivity"] = Activity }));
        Plugins.Add(new NativeConstants("Context", new Dictionary<string, object?> { ["CLIPBOARD_SERVICE"] = "clipboard" }));
        log.Info($"Simulated device {DeviceId} at {Device.TrueLocation}");
    }

    public World World { get; }
    public SimulatedDevice Device { get; }
    public KeyboardWalker Keyboard { get; }
    public ScriptedWalker Script { get; }
    public PluginMessenger Messenger { get; }
    public PermissionStore Permissions { get; }
    public PermissionDialog PermissionDialog { get; }
    public SystemSettingsDialog SettingsDialog { get; }
    public string DeviceId { get; }
    public NativePlugins Plugins { get; } = new();

    /// <summary>The picture gallery, one folder per album.</summary>
    public DeviceGallery Gallery { get; }

    /// <summary>The system share sheet, drawn with the system dialogs.</summary>
    public ShareSheet ShareSheet { get; }

    /// <summary>The app's current activity, also in the player class's static field "currentActivity".</summary>
    public ActivityPlugin Activity { get; }
    public TesselLocationPlugin Location { get; }
    public StatusBarHandlerPlugin StatusBarPlugin { get; }

    /// <summary>Makes a phone for <paramref name="world"/> (the calling thread's world) and starts driving it.</summary>
    public static DevicePlatform Install(World world, DeviceSettings settings)
    {
        if (Installed.TryGetValue(world, out _)) throw new InvalidOperationException("This world already has a simulated device.");
        var platform = new DevicePlatform(world, settings);
        Installed.Add(world, platform);
        var driver = new GameObject(DriverObjectName);
        EngineObject.DontDestroyOnLoad(driver);
        driver.AddComponent<DeviceDriver>();
        var dialogs = new GameObject(DialogsObjectName);
        EngineObject.DontDestroyOnLoad(dialogs);
        dialogs.AddComponent<SystemDialogsView>();
        return platform;
    }

    public static DevicePlatform? Of(World world) => Installed.TryGetValue(world, out var p) ? p : null;

    /// <summary>The phone of the calling thread's world.</summary>
    public static DevicePlatform Current => Of(World.Current)
        ?? throw new InvalidOperationException("No simulated device in this world: the composition root (or the test) calls DevicePlatform.Install first.");

    /// <summary>While tracking, the walk of this frame ends where the tracked camera's body meets the world's walls.</summary>
    private void HoldToWalls(DevicePose before)
    {
        if (Device.SessionState != ArSessionState.Tracking) return;
        var pose = Device.Pose;
        if (pose.Position == before.Position) return;
        foreach (var driver in _poseDrivers)
        {
            if (!driver.HasBody) continue;
            Device.Pose = pose with { Position = driver.Walk(before.Position, pose.Position) };
            return;
        }
    }

    internal void AddPoseDriver(TrackedPoseDriver driver) => _poseDrivers.Add(driver);

    internal void RemovePoseDriver(TrackedPoseDriver driver) => _poseDrivers.Remove(driver);

    /// <summary>One frame: the walkers move the phone, the sensors follow, the tracked cameras take the pose.</summary>
    internal void Tick()
    {
        float dt = World.Time.UnscaledDeltaTime;
        var before = Device.Pose;
        Keyboard.Tick(World.Input, dt);
        Script.Tick(dt);
        HoldToWalls(before);
        Device.Tick();
        StatusBar.BatteryLevel = Device.BatteryLevel;
        StatusBar.SignalBars = Device.Reachability switch
        {
            NetworkReachability.NotReachable => 0,
            NetworkReachability.ReachableViaCarrierDataNetwork => 3,
            _ => 4,
        };
        if (Device.SessionState != ArSessionState.Tracking) return;
        foreach (var driver in _poseDrivers.ToArray()) driver.ApplyDevicePose(Device.Pose);
    }
}
