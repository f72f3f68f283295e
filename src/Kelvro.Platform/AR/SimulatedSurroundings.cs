using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Rendering;
using Kelvro.Platform.Device;

namespace Kelvro.Platform.AR;

/// <summary>
/// The world the phone's camera would film, as objects under the rig (session space): a gridded ground that follows
/// the visitor in whole cells (so the grid stays fixed on the Earth), landmarks, and a marker pillar with a label at
/// each registered geo point. Rebuilt when the session's frame or the registered points change. It is a camera image,
/// so the scene's lights do not shade it: every material is unlit.
/// </summary>
public sealed class SimulatedSurroundings : Behaviour
{
    public const string ObjectName = "Simulated surroundings";
    private const float GroundSize = 1200f, Cell = 5f;

    private static Texture? _gridTexture;
    private GameObject? _ground;
    private readonly List<GameObject> _items = new();
    private GeoFrame _builtFor;
    private bool _dirty = true;

    /// <summary>The sky colour the camera clears to while the background shows.</summary>
    public static readonly Color SkyColor = new(0.55f, 0.74f, 0.93f);

    protected override void OnEnable()
    {
        DevicePlatform.Current.Device.RegisteredPointsChanged += MarkDirty;
        _dirty = true;
    }

    protected override void OnDisable()
    {
        if (DevicePlatform.Of(World.Current) is { } platform) platform.Device.RegisteredPointsChanged -= MarkDirty;
    }

    protected override void LateUpdate()
    {
        var device = DevicePlatform.Current.Device;
        if (_dirty || device.Frame != _builtFor) Rebuild(device);
        if (_ground is not null)
        {
            var p = device.Pose.Position;
            // Whole cells keep the grid fixed on the ground; the half cell keeps a line from running under the phone.
            _ground.Transform.LocalPosition = new Vector3(MathF.Round(p.X / Cell) * Cell + Cell / 2, -device.Settings.EyeHeight, MathF.Round(p.Z / Cell) * Cell + Cell / 2);
        }
    }

    private void MarkDirty() => _dirty = true;

    private void Rebuild(SimulatedDevice device)
    {
        _dirty = false;
        _builtFor = device.Frame;
        foreach (var item in _items) EngineObject.DestroyImmediate(item);
        _items.Clear();
        if (_ground is null)
        {
            _ground = new GameObject("Ground", Transform);
            _ground.Transform.LocalScale = new Vector3(GroundSize / 10f, 1f, GroundSize / 10f);
            _ground.AddComponent<MeshRenderer>().SetPrimitive(PrimitiveType.Plane).Material = new Material("Ground grid")
            {
                Texture = _gridTexture ??= GridTexture(),
                TextureScale = new Vector2(GroundSize / Cell, GroundSize / Cell),
                Unlit = true,
            };
        }
        var layout = SurroundingsLayout.Build(device.Frame, device.Settings.StartLocation, device.RegisteredPoints, device.Settings.EyeHeight);
        foreach (var item in layout)
        {
            var go = new GameObject(item.Name, Transform);
            go.Transform.LocalPosition = item.Position;
            go.Transform.LocalRotation = Rotation.Euler(0, item.Yaw, 0);
            go.Transform.LocalScale = item.Scale;
            go.AddComponent<MeshRenderer>().SetPrimitive(item.Shape).Material = Material.FromColor(item.Color, unlit: true);
            if (item.Label is not null)
            {
                var label = new GameObject("Label", Transform);
                label.Transform.LocalPosition = item.Position + new Vector3(0, SurroundingsLayout.PillarHeight / 2 + 0.8f, 0);
                var text = label.AddComponent<TextMesh>();
                text.Text = item.Label;
                text.CharacterSize = 0.6f;
                text.Background = new Color(0, 0, 0, 0.55f);
                _items.Add(label);
            }
            _items.Add(go);
        }
    }

    /// <summary>A light-earth cell with darker edges; repeated, it draws the ground grid.</summary>
    private static Texture GridTexture()
    {
        const int Size = 64;
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool line = x == 0 || y == 0;
                int i = (y * Size + x) * 4;
                pixels[i] = (byte)(line ? 120 : 168);
                pixels[i + 1] = (byte)(line ? 110 : 158);
                pixels[i + 2] = (byte)(line ? 86 : 120);
                pixels[i + 3] = 255;
            }
        return new Texture("ground-grid", Size, Size, pixels) { Repeat = true };
    }
}
