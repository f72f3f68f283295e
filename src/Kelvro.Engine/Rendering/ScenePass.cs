using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using RL = Raylib_cs;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Draws the world through its active camera with Raylib: opaque meshes in instanced batches (one draw per mesh and
/// material; surfaces with an effect one at a time through the effect shader), models, then transparent surfaces far
/// to near, lines, billboards and world-space text.
/// Created by the window host once the window is open; nothing here runs headless.
/// </summary>
internal sealed unsafe class ScenePass : IDisposable
{
    private readonly LitShader _single = new(instanced: false);
    private readonly LitShader _instanced = new(instanced: true);
    private readonly EffectShader _effects = new();
    private readonly GpuCache _cache = new();
    private readonly Dictionary<(Mesh, Material?), List<Matrix4x4>> _batches = new();
    private readonly List<(float Distance, Action Draw)> _transparent = new();
    private readonly Dictionary<Model, ModelPose> _restPoses = new();
    private readonly CameraViewTargets _views = CameraViewTargets.Shared;
    private RL.Material _material;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];

    public ScenePass()
    {
        _material = RL.Raylib.LoadMaterialDefault();
        Texture.GpuRelease = _cache.Release;
        Renderer.GpuRelease = _cache.Release;
    }

    /// <summary>The font world-space text is drawn with, by pixel size; Raylib's built-in font when null.</summary>
    public Func<int, RL.Font>? FontProvider { get; set; }

    public int LastDrawCalls { get; private set; }

    /// <summary>Clears the screen and draws the world; returns whether a camera was found.</summary>
    public bool Draw(World world)
    {
        LastDrawCalls = 0;
        var camera = Camera.Active(world);
        if (camera is null)
        {
            RL.Raylib.ClearBackground(RL.Color.Black);
            return false;
        }
        DrawThrough(world, camera);
        DrawWorldText(world, camera);
        return true;
    }

    /// <summary>
    /// Draws each shown <see cref="CameraView"/>'s camera into the view's own target at the view's pixel size (before the
    /// screen is drawn); targets of views gone or resized are freed.
    /// </summary>
    public void DrawViews(World world)
    {
        _views.Begin();
        foreach (var view in world.Registry.FindAll<CameraView>(false))
        {
            if (!view.IsActiveAndEnabled || view.Camera is not { IsActiveAndEnabled: true } camera) continue;
            var rect = view.RectTransform.ScreenRect;
            int width = (int)MathF.Ceiling(rect.Width), height = (int)MathF.Ceiling(rect.Height);
            if (width <= 0 || height <= 0) continue;
            var target = _views.Target(view, width, height);
            RL.Raylib.BeginTextureMode(target);
            camera.ViewPixels = (width, height);
            try { DrawThrough(world, camera); }
            finally
            {
                camera.ViewPixels = null;
                RL.Raylib.EndTextureMode();
            }
        }
        _views.End();
    }

    private void DrawThrough(World world, Camera camera)
    {
        RL.Raylib.ClearBackground(ToColor(camera.BackgroundColor));
        var eye = camera.Transform.Position;
        var rlCamera = new RL.Camera3D
        {
            Position = RaylibSpace.Point(eye),
            Target = RaylibSpace.Point(eye + camera.Transform.Forward),
            Up = RaylibSpace.Direction(camera.Transform.Up),
            FovY = camera.FieldOfView,
            Projection = RL.CameraProjection.Perspective,
        };
        RL.Rlgl.SetClipPlanes(camera.NearClipPlane, camera.FarClipPlane);
        RL.Raylib.BeginMode3D(rlCamera);
        try
        {
            // Wrapped once an hour, so the effects' phases keep their float precision.
            _effects.Time = (float)(world.Time.UnscaledTimeAsDouble % 3600.0);
            var lights = Light.Gather(world);
            _single.SetLights(lights);
            _instanced.SetLights(lights);
            DrawMeshes(world, camera, eye);
            DrawLines(world, camera, eye);
            DrawBillboards(world, camera, rlCamera, eye);
            DrawTransparent();
        }
        finally
        {
            RL.Raylib.EndMode3D();
        }
    }

    /// <summary>Round shapes smaller than these on screen (pixels across) are drawn with coarser meshes.</summary>
    private const float MediumBelowPixels = 56f, SmallBelowPixels = 24f;

    private void DrawMeshes(World world, Camera camera, Vector3 eye)
    {
        foreach (var list in _batches.Values) list.Clear();
        float pixelsPerMetre = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        foreach (var r in world.Registry.FindAll<MeshRenderer>(false))
        {
            if (!r.IsVisible || !camera.IsVisibleLayer(r.GameObject.Layer)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            if (r.Model is { } model)
            {
                DrawModel(r, model, m, eye);
                continue;
            }
            if (r.Mesh is not { } mesh) continue;
            var scale = r.Transform.LossyScale;
            float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var center = Vector3.Transform(mesh.BoundsCenter, m);
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * maxScale;
            if (!camera.IsSphereInView(center, radius)) continue;
            if (r.Primitive is { } shape)
            {
                float distance = MathF.Max(0.01f, Vector3.Distance(eye, center));
                float pixels = maxScale * pixelsPerMetre / distance;
                if (pixels < MediumBelowPixels) mesh = PrimitiveMeshes.Get(shape, pixels < SmallBelowPixels ? 2 : 1);
            }
            if (r.Material is { Transparent: true } tm)
            {
                var mat = tm;
                _transparent.Add((Vector3.Distance(eye, m.Translation), () => DrawSingle(_cache.Mesh(mesh), mat, m)));
                continue;
            }
            if (r.Material is { Effect: not SurfaceEffect.None } effect)
            {
                DrawSingle(_cache.Mesh(mesh), effect, m);
                continue;
            }
            var key = (mesh, r.Material);
            if (!_batches.TryGetValue(key, out var batch)) _batches[key] = batch = new List<Matrix4x4>();
            batch.Add(RaylibSpace.Transform(m));
        }
        foreach (var ((mesh, material), transforms) in _batches)
        {
            if (transforms.Count == 0) continue;
            var gpu = _cache.Mesh(mesh);
            PrepareMaterial(material, _instanced);
            if (_instanceBuffer.Length < transforms.Count) _instanceBuffer = new Matrix4x4[transforms.Count * 2];
            transforms.CopyTo(_instanceBuffer);
            if (material?.DoubleSided == true) RL.Rlgl.DisableBackfaceCulling();
            fixed (Matrix4x4* p = _instanceBuffer) RL.Raylib.DrawMeshInstanced(gpu.Mesh, _material, p, transforms.Count);
            if (material?.DoubleSided == true) RL.Rlgl.EnableBackfaceCulling();
            LastDrawCalls++;
        }
        foreach (var key in _batches.Where(b => b.Value.Count == 0).Select(b => b.Key).ToList()) _batches.Remove(key);
    }

    private void DrawModel(MeshRenderer r, Model model, Matrix4x4 objectToWorld, Vector3 eye)
    {
        var pose = r.Pose is { } p && p.Model == model ? p : RestPose(model);
        for (int i = 0; i < model.Parts.Count; i++)
        {
            var part = model.Parts[i];
            var material = r.Material ?? part.Material;
            GpuMesh gpu;
            Matrix4x4 world;
            if (part.Skin >= 0)
            {
                gpu = _cache.Deformed(r, i, part.Mesh, out _);
                if (gpu.Version != pose.Version)
                {
                    var (pos, nrm) = gpu.Scratch(part.Mesh.Vertices.Length);
                    pose.Skin(part, pos, nrm);
                    gpu.UpdateVertices(pos, nrm);
                    gpu.Version = pose.Version;
                }
                world = objectToWorld;
            }
            else
            {
                gpu = _cache.Mesh(part.Mesh);
                world = pose.NodeMatrix(part.Node) * objectToWorld;
            }
            if (material.Transparent)
            {
                var (g, w, mat) = (gpu, world, material);
                _transparent.Add((Vector3.Distance(eye, w.Translation), () => DrawSingle(g, mat, w)));
            }
            else DrawSingle(gpu, material, world);
        }
    }

    private ModelPose RestPose(Model model)
    {
        if (!_restPoses.TryGetValue(model, out var pose)) _restPoses[model] = pose = new ModelPose(model);
        return pose;
    }

    private void DrawSingle(GpuMesh gpu, Material? material, Matrix4x4 world)
    {
        PrepareMaterial(material, _single);
        if (material?.DoubleSided == true) RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.DrawMesh(gpu.Mesh, _material, RaylibSpace.Transform(world));
        if (material?.DoubleSided == true) RL.Rlgl.EnableBackfaceCulling();
        LastDrawCalls++;
    }

    private void PrepareMaterial(Material? material, LitShader shader)
    {
        if (material is { Effect: not SurfaceEffect.None })
        {
            _material.Shader = _effects.Shader;
            _effects.SetSurface(material);
        }
        else
        {
            _material.Shader = shader.Shader;
            shader.SetSurface(material);
        }
        var map = &_material.Maps[(int)RL.MaterialMapIndex.Albedo];
        map->Color = ToColor(material?.Color ?? Color.White);
        map->Texture = material?.Texture is { } t ? _cache.Texture(t) : DefaultTexture();
    }

    private static RL.Texture2D DefaultTexture() => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        RL.Rlgl.DisableDepthMask();
        foreach (var (_, draw) in _transparent) draw();
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    private void DrawLines(World world, Camera camera, Vector3 eye)
    {
        bool any = false;
        foreach (var line in world.Registry.FindAll<LineRenderer>(false))
        {
            if (!line.IsVisible || line.PositionCount < 2 || !camera.IsVisibleLayer(line.GameObject.Layer)) continue;
            if (!any) RL.Rlgl.DisableBackfaceCulling();
            any = true;
            var ribbon = line.Ribbon(eye);
            RL.Rlgl.Begin(RL.DrawMode.Triangles);
            for (int i = 0; i + 1 < ribbon.Length; i++)
            {
                var c0 = Color.Lerp(line.StartColor, line.EndColor, ribbon[i].T);
                var c1 = Color.Lerp(line.StartColor, line.EndColor, ribbon[i + 1].T);
                Vertex(ribbon[i].Left, c0);
                Vertex(ribbon[i + 1].Left, c1);
                Vertex(ribbon[i + 1].Right, c1);
                Vertex(ribbon[i].Left, c0);
                Vertex(ribbon[i + 1].Right, c1);
                Vertex(ribbon[i].Right, c0);
            }
            RL.Rlgl.End();
        }
        if (!any) return;
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableBackfaceCulling();
        LastDrawCalls++;

        static void Vertex(Vector3 p, Color c)
        {
            var q = RaylibSpace.Point(p);
            RL.Rlgl.Color4ub(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));
            RL.Rlgl.Vertex3f(q.X, q.Y, q.Z);
        }
    }

    private void DrawBillboards(World world, Camera camera, RL.Camera3D rlCamera, Vector3 eye)
    {
        foreach (var b in world.Registry.FindAll<Billboard>(false))
        {
            if (!b.IsVisible || b.Texture is null || !camera.IsVisibleLayer(b.GameObject.Layer)) continue;
            var tex = _cache.Texture(b.Texture);
            var pos = RaylibSpace.Point(b.Transform.Position);
            var size = b.Size;
            var tint = ToColor(b.Color);
            // Rows are stored bottom-up, so the source rectangle runs upwards.
            var source = new RL.Rectangle(0, tex.Height, tex.Width, -tex.Height);
            _transparent.Add((Vector3.Distance(eye, b.Transform.Position),
                () => RL.Raylib.DrawBillboardRec(rlCamera, tex, source, pos, size, tint)));
        }
    }

    private void DrawWorldText(World world, Camera camera)
    {
        var labels = new List<(float Z, TextMesh Text, Vector3 Screen)>();
        foreach (var t in world.Registry.FindAll<TextMesh>(false))
        {
            if (!t.IsVisible || string.IsNullOrEmpty(t.Text) || !camera.IsVisibleLayer(t.GameObject.Layer)) continue;
            var s = camera.WorldToScreenPoint(t.Transform.Position);
            if (s.Z < camera.NearClipPlane || s.Z > camera.FarClipPlane) continue;
            labels.Add((s.Z, t, s));
        }
        labels.Sort((a, b) => b.Z.CompareTo(a.Z));
        float pixelsPerMetreAtOne = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        foreach (var (z, t, s) in labels)
        {
            float px = t.CharacterSize * pixelsPerMetreAtOne / z;
            if (px < 4f) continue;
            int size = (int)MathF.Min(MathF.Round(px), 512f);
            var font = FontProvider?.Invoke(size) ?? RL.Raylib.GetFontDefault();
            float spacing = size / 10f;
            var measure = RL.Raylib.MeasureTextEx(font, t.Text, size, spacing);
            var topLeft = new Vector2(s.X - measure.X / 2f, RaylibSpace.ScreenY(s.Y, camera.PixelHeight) - measure.Y / 2f);
            if (t.Background.A > 0f)
            {
                float pad = size * 0.25f;
                RL.Raylib.DrawRectangleRounded(new RL.Rectangle(topLeft.X - pad, topLeft.Y - pad, measure.X + 2 * pad, measure.Y + 2 * pad),
                    0.3f, 6, ToColor(t.Background));
            }
            RL.Raylib.DrawTextEx(font, t.Text, topLeft, size, spacing, ToColor(t.Color));
        }
    }

    internal static RL.Color ToColor(Color c) => new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));

    public void Dispose()
    {
        Texture.GpuRelease = null;
        Renderer.GpuRelease = null;
        _cache.Dispose();
        _views.Clear();
        _single.Dispose();
        _instanced.Dispose();
        _effects.Dispose();
        // The default material's shader and texture belong to Raylib; only the map array is ours.
        RL.Raylib.MemFree(_material.Maps);
    }
}
