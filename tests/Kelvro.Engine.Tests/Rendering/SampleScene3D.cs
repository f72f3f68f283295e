/*
 * Builds a fixed 3D scene in the current world and hands back the objects whose places and colours
 * the window tests look up in a screenshot. Build sets up camera and lights first, then the
 * primitives through Shape, and then the skinned column, path, billboard and text. Positions,
 * colours and the camera's background are matched by pixel checks in WindowRenderTests, so a
 * change here can move or recolour what those checks sample.
 */
using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.Rendering;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Tests.Rendering;

/// <summary>A small scene that uses every kind of 3D renderer, for the window test's screenshot.</summary>
internal static class SampleScene3D
{
    /// <summary>
    /// Holds only the objects a test may want to find again; the lights, ground, cylinder, glass
    /// sphere and marker are in the scene but not returned.
    /// </summary>
    public sealed record Objects(Camera Camera, GameObject Cube, GameObject Sphere, GameObject Capsule, GameObject Column,
        GameObject Label, GameObject Quad, LineRenderer Path);

    /// <summary>
    /// The host must exist before this is called, because the objects are created without naming a
    /// world. The column's model file is written into modelFolder and loaded from there.
    /// </summary>
    public static Objects Build(string modelFolder)
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 3.2f, -10f);
        camGo.Transform.EulerAngles = new Vector3(14, 0, 0);
        var camera = camGo.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.BackgroundColor = new Color(0.55f, 0.75f, 0.95f);

        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>().Intensity = 0.9f;
        var ambient = new GameObject("Sky").AddComponent<Light>();
        ambient.Type = LightType.Ambient;
        ambient.Color = new Color(0.45f, 0.45f, 0.5f);

        // The plane mesh is 10 units wide, so scale 6 makes 60: the ground runs from z -10, under
        // the camera, to z 50.
        Shape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 20), Vector3.One * 6, new Color(0.35f, 0.6f, 0.3f));
        var cube = Shape("Cube", PrimitiveType.Cube, new Vector3(-1.6f, 0.5f, 0), Vector3.One, new Color(0.85f, 0.2f, 0.2f));
        cube.Transform.EulerAngles = new Vector3(0, 30, 0);
        var sphere = Shape("Sphere", PrimitiveType.Sphere, new Vector3(-0.3f, 0.5f, 0.5f), Vector3.One, new Color(0.2f, 0.4f, 0.9f));
        // The cylinder mesh is 2 high, so a y scale of 0.5 makes it 1 high, and a centre at 0.5
        // stands it on the ground.
        Shape("Cylinder", PrimitiveType.Cylinder, new Vector3(0.9f, 0.5f, 0.8f), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.95f, 0.85f, 0.2f));
        var capsule = Shape("Capsule", PrimitiveType.Capsule, new Vector3(2.0f, 1f, 0.5f), Vector3.One * 0.9f, new Color(0.6f, 0.3f, 0.8f));
        var glass = Shape("Glass", PrimitiveType.Sphere, new Vector3(-0.9f, 1.6f, -0.8f), Vector3.One * 0.8f, new Color(1f, 1f, 1f, 0.35f));
        // Shape has just assigned the material, so neither lookup is null here.
        glass.GetComponent<MeshRenderer>()!.Material!.Transparent = true;

        var quad = Shape("Sign", PrimitiveType.Quad, new Vector3(0.3f, 1.8f, 3f), new Vector3(2.4f, 1.2f, 1), Color.White);
        var sign = quad.GetComponent<MeshRenderer>()!.Material!;
        sign.Texture = Checker();
        // Sign and texture scale share the ratio 2:1, which keeps the repeats square: 2.4 / 3 and
        // 1.2 / 1.5 are both 0.8 units.
        sign.TextureScale = new Vector2(3, 1.5f);
        sign.Unlit = true;

        var column = new GameObject("Column");
        column.Transform.Position = new Vector3(-2.3f, 0, 3f);
        column.Transform.LocalScale = new Vector3(1.5f, 1.2f, 1.5f);
        column.AddComponent<MeshRenderer>().Model = Model.Load(GltfFixture.WriteSkinnedColumn(modelFolder));
        var player = column.AddComponent<ModelAnimationPlayer>();
        player.Play("Bend", loop: false);
        // Starts the clip half a second in, so the column is already bent in the first pictures.
        // The player stays enabled, so a test that compares two pictures has to stop it first.
        player.Time = 0.5f;

        var pathGo = new GameObject("Path");
        var path = pathGo.AddComponent<LineRenderer>();
        // The points lie 0.02 above the ground at y 0; at the same height ribbon and ground would
        // compete for the same depth.
        path.Positions = [new(-2, 0.02f, -1.5f), new(-0.5f, 0.02f, -1f), new(1, 0.02f, -1.6f), new(2.5f, 0.02f, -0.8f)];
        path.Width = 0.15f;
        path.StartColor = new Color(1f, 0.55f, 0f);
        path.EndColor = new Color(1f, 1f, 1f);

        var marker = new GameObject("Marker");
        marker.Transform.Position = new Vector3(2.0f, 2.3f, 0.5f);
        var bb = marker.AddComponent<Billboard>();
        bb.Texture = Texture.Solid("marker", new Color(1f, 0.3f, 0.1f));
        bb.Size = new Vector2(0.4f, 0.4f);

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(-1.6f, 1.5f, 0);
        var text = label.AddComponent<TextMesh>();
        text.Text = "Çavuştepe Kalesi";
        text.CharacterSize = 0.25f;
        text.Background = new Color(0, 0, 0, 0.55f);

        return new Objects(camera, cube, sphere, capsule, column, label, quad, path);
    }

    private static GameObject Shape(string name, PrimitiveType type, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>().SetPrimitive(type);
        r.Material = Material.FromColor(color);
        return go;
    }

    /// <summary>
    /// Makes an 8 by 8 RGBA texture of four squares, each 4 pixels wide. Repeat is needed because
    /// the sign's texture scale goes beyond 1.
    /// </summary>
    private static Texture Checker()
    {
        const int n = 8;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Whole-number division gives the square's column and row, and an even sum is
                // light: x 5, y 2 gives 1 + 0, so dark, stored from byte (2 * 8 + 5) * 4 = 84.
                bool light = ((x / 4) + (y / 4)) % 2 == 0;
                int i = (y * n + x) * 4;
                px[i] = light ? (byte)240 : (byte)40;
                px[i + 1] = light ? (byte)230 : (byte)40;
                px[i + 2] = light ? (byte)200 : (byte)60;
                px[i + 3] = 255;
            }
        return new Texture("checker", n, n, px) { Repeat = true };
    }
}
