using System.Numerics;
using Kelvro.Engine.Core;
using Kelvro.Engine.UI.Controls;
using RL = Raylib_cs;
using Kelvro.Engine.Mathematics;

namespace Kelvro.Engine.Rendering;

/// <summary>
/// Draws the world through its active camera with Raylib: opaque meshes in instanced batches (one draw per mesh and
/// surface; surfaces with an effect one at a time through the effect shader) and models' parts, near to far so that the
/// depth test spares what they hide from shading, then transparent surfaces far to near, lines, billboards and
/// world-space text.
/// Created by the window host once the window is open; nothing here runs headless.
/// </summary>
internal sealed unsafe class ScenePass : IDisposable
{
    private readonly LitShaderSet _lit = new();
    private readonly EffectShader _effects = new();
    private readonly GpuCache _cache = new();
    private readonly Dictionary<InstanceBatch.BatchKey, InstanceBatch> _batches = new();
    private readonly List<TransparentDraw> _transparent = new();
    private readonly LightSetup _lights = new();
    private readonly List<CameraView> _cameraViews = new();
    private RL.Camera3D _rlCamera;
    private readonly Dictionary<Model, ModelPose> _restPoses = new();
    private readonly CameraViewTargets _views = CameraViewTargets.Shared;
    private RL.Material _material;
    private Matrix4x4[] _instanceBuffer = new Matrix4x4[256];
    private float[] _instanceDistances = new float[256];

    private readonly Func<Model, ModelPose> _restPose;

    public ScenePass()
    {
        _restPose = RestPose;
        _material = RL.Raylib.LoadMaterialDefault();
        Texture.GpuRelease = _cache.Release;
        Renderer.GpuRelease = _cache.Release;
    }

    /// <summary>The font world-space text is drawn with, by pixel size; Raylib's built-in font when null.</summary>
    public Func<int, RL.Font>? FontProvider { get; set; }

    /// <summary>Draw calls of the last frame's 3D passes: the views' (<see cref="DrawViews"/> starts the count) and the screen's.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Clears the screen and draws the world; returns whether a camera was found.</summary>
    public bool Draw(World world)
    {
        var camera = Camera.Active(world);
        if (camera is null)
        {
            RL.Raylib.ClearBackground(RL.Color.Black);
            if (DrawRecording.Current is not null) DrawRecording.Add(new ClearDraw(RL.Color.Black));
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
        LastDrawCalls = 0;
        _views.Begin();
        world.Registry.FindAll(false, _cameraViews);
        foreach (var view in _cameraViews)
        {
            if (!view.IsActiveAndEnabled || view.Camera is not { IsActiveAndEnabled: true } camera) continue;
            var rect = view.RectTransform.ScreenRect;
            int width = (int)MathF.Ceiling(rect.Width), height = (int)MathF.Ceiling(rect.Height);
            if (width <= 0 || height <= 0) continue;
            var target = _views.Target(view, width, height);
            RL.Raylib.BeginTextureMode(target);
            if (DrawRecording.Current is not null) DrawRecording.Add(new BeginTextureDraw(target));
            camera.ViewPixels = (width, height);
            try { DrawThrough(world, camera); }
            finally
            {
                camera.ViewPixels = null;
                RL.Raylib.EndTextureMode();
                if (DrawRecording.Current is not null) DrawRecording.Add(new EndTextureDraw());
            }
        }
        _cameraViews.Clear();
        _views.End();
    }

    private void DrawThrough(World world, Camera camera)
    {
        RL.Raylib.ClearBackground(ToColor(camera.BackgroundColor));
        if (DrawRecording.Current is not null) DrawRecording.Add(new ClearDraw(ToColor(camera.BackgroundColor)));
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
        if (DrawRecording.Current is not null) DrawRecording.Add(new Begin3DDraw(rlCamera, camera.NearClipPlane, camera.FarClipPlane));
        _rlCamera = rlCamera;
        try
        {
            // Wrapped once an hour, so the effects' phases keep their float precision.
            _effects.Time = (float)(world.Time.UnscaledTimeAsDouble % 3600.0);
            _lit.BeginPass(Light.Gather(world, _lights));
            DrawMeshes(world, camera, eye);
            DrawLines(world, camera, eye);
            DrawBillboards(world, camera, eye);
            DrawTransparent();
        }
        finally
        {
            RL.Raylib.EndMode3D();
            if (DrawRecording.Current is not null) DrawRecording.Add(new End3DDraw());
        }
    }

    /// <summary>Round shapes smaller than these on screen (pixels across) are drawn with coarser meshes.</summary>
    private const float MediumBelowPixels = 56f, SmallBelowPixels = 24f;

    /// <summary>Off: every mesh and model part is drawn whether or not its bounds meet the view (to compare pictures).</summary>
    internal static bool CullByBounds { get; set; } = true;

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<InstanceBatch> _batchOrder = new();
    private readonly List<VisiblePart> _visibleParts = new();
    private readonly List<OpaqueDraw> _opaque = new();

    private void DrawMeshes(World world, Camera camera, Vector3 eye)
    {
        foreach (var batch in _batchOrder) batch.Clear();
        float pixelsPerMetre = camera.PixelHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        world.Registry.FindAll(false, _renderers);
        foreach (var r in _renderers)
        {
            if (!r.IsVisible || !camera.IsVisibleLayer(r.GameObject.Layer)) continue;
            var m = r.Transform.LocalToWorldMatrix;
            if (r.Model is { } model)
            {
                DrawModel(r, model, m, camera, eye);
                continue;
            }
            if (r.Mesh is not { } mesh) continue;
            var scale = r.Transform.LossyScale;
            float maxScale = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var center = Vector3.Transform(mesh.BoundsCenter, m);
            float radius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f * maxScale;
            if (CullByBounds && !camera.IsSphereInView(center, radius)) continue;
            if (r.Primitive is { } shape)
            {
                float distance = MathF.Max(0.01f, Vector3.Distance(eye, center));
                float pixels = maxScale * pixelsPerMetre / distance;
                if (pixels < MediumBelowPixels) mesh = PrimitiveMeshes.Get(shape, pixels < SmallBelowPixels ? 2 : 1);
            }
            if (r.Material is { Transparent: true } tm)
            {
                _transparent.Add(new TransparentDraw(Vector3.Distance(eye, m.Translation), _cache.Mesh(mesh), tm, m, _lit.PointMask(center, radius)));
                continue;
            }
            if (r.Material is { Effect: not SurfaceEffect.None } effect)
            {
                _opaque.Add(new OpaqueDraw(Vector3.Distance(eye, center), null, _cache.Mesh(mesh), effect, m, 0));
                continue;
            }
            AddToBatch(mesh, r.Material, m, Vector3.Distance(eye, center), _lit.PointMask(center, radius));
        }
        _renderers.Clear();
        foreach (var batch in _batchOrder)
            if (batch.Transforms.Count > 0) _opaque.Add(new OpaqueDraw(batch.Nearest, batch, null, null, default, 0));
        _opaque.Sort(NearFirst);
        foreach (var d in _opaque)
        {
            if (d.Batch is { } batch) DrawBatch(batch);
            else DrawSingle(d.Gpu!, d.Material, d.World, d.PointMask);
        }
        _opaque.Clear();
        // Batches of meshes or surfaces not drawn for a while (by any camera) are let go.
        int kept = 0;
        for (int i = 0; i < _batchOrder.Count; i++)
        {
            var batch = _batchOrder[i];
            batch.IdlePasses = batch.Transforms.Count == 0 ? batch.IdlePasses + 1 : 0;
            if (batch.IdlePasses > IdlePassesKept) _batches.Remove(batch.Key);
            else _batchOrder[kept++] = batch;
        }
        _batchOrder.RemoveRange(kept, _batchOrder.Count - kept);
    }

    /// <summary>
    /// Opaque meshes of one mesh and one look (equal surfaces, whichever material object holds them) share one instanced
    /// draw, lit by every point light that reaches one of them.
    /// </summary>
    private void AddToBatch(Mesh mesh, Material? material, Matrix4x4 world, float distance, int pointMask)
    {
        var key = new InstanceBatch.BatchKey(mesh, SurfaceKey.Of(material));
        if (!_batches.TryGetValue(key, out var batch))
        {
            _batches[key] = batch = new InstanceBatch(key, mesh, material);
            _batchOrder.Add(batch);
        }
        else if (batch.Transforms.Count == 0) batch.Material = material;
        batch.Add(RaylibSpace.Transform(world), distance, pointMask);
    }

    private void DrawBatch(InstanceBatch batch)
    {
        var transforms = batch.Transforms;
        int count = transforms.Count;
        var gpu = _cache.Mesh(batch.Mesh);
        var material = batch.Material;
        PrepareMaterial(material, instanced: true, batch.PointMask);
        if (_instanceBuffer.Length < count)
        {
            _instanceBuffer = new Matrix4x4[count * 2];
            _instanceDistances = new float[count * 2];
        }
        transforms.CopyTo(_instanceBuffer);
        batch.Distances.CopyTo(_instanceDistances);
        // Near instances first, as for the draws themselves.
        if (count > 1) Array.Sort(_instanceDistances, _instanceBuffer, 0, count);
        if (material?.DoubleSided == true) RL.Rlgl.DisableBackfaceCulling();
        fixed (Matrix4x4* p = _instanceBuffer) RL.Raylib.DrawMeshInstanced(gpu.Mesh, _material, p, count);
        if (material?.DoubleSided == true) RL.Rlgl.EnableBackfaceCulling();
        if (DrawRecording.Current is not null) RecordMesh(gpu, material, instanced: true, _instanceBuffer.AsSpan(0, count).ToArray());
        LastDrawCalls++;
    }

    private static readonly Comparison<OpaqueDraw> NearFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>An opaque draw of the pass: a batch (at its nearest instance's distance) or a single mesh.</summary>
    private readonly record struct OpaqueDraw(float Distance, InstanceBatch? Batch, GpuMesh? Gpu, Material? Material, Matrix4x4 World, int PointMask);

    private void DrawModel(MeshRenderer r, Model model, Matrix4x4 objectToWorld, Camera camera, Vector3 eye)
    {
        _visibleParts.Clear();
        var pose = VisibleModelParts(r, model, objectToWorld, CullByBounds ? camera : null, _visibleParts, _restPose);
        foreach (var (_, part, world, center, radius) in _visibleParts)
        {
            var material = r.Material ?? part.Material;
            float distance = Vector3.Distance(eye, center);
            GpuMesh gpu;
            if (part.Skin >= 0)
            {
                gpu = _cache.Deformed(r, part.Mesh, out _);
                if (gpu.Version != pose.Version)
                {
                    var (pos, nrm) = gpu.Scratch(part.Mesh.Vertices.Length);
                    pose.Skin(part, pos, nrm);
                    gpu.UpdateVertices(pos, nrm);
                    gpu.Version = pose.Version;
                }
            }
            else if (!material.Transparent && material.Effect == SurfaceEffect.None)
            {
                AddToBatch(part.Mesh, material, world, distance, _lit.PointMask(center, radius));
                continue;
            }
            else gpu = _cache.Mesh(part.Mesh);
            int lights = material.Effect == SurfaceEffect.None ? _lit.PointMask(center, radius) : 0;
            if (material.Transparent) _transparent.Add(new TransparentDraw(Vector3.Distance(eye, world.Translation), gpu, material, world, lights));
            else _opaque.Add(new OpaqueDraw(distance, null, gpu, material, world, lights));
        }
        _visibleParts.Clear();
    }

    /// <summary>A part of a model to draw this frame: its index among the model's drawn parts, where it goes in the world, and its bounding sphere there.</summary>
    internal readonly record struct VisiblePart(int Index, ModelPart Part, Matrix4x4 World, Vector3 Center, float Radius);

    /// <summary>
    /// The parts of <paramref name="r"/>'s model to draw for <paramref name="camera"/> (every part when it is null), with
    /// their world matrices, into <paramref name="into"/>; returns the pose they are drawn in. A model at rest draws its
    /// joined parts (see <see cref="Model.DrawPartsFor"/>); a part is left out when its bounding sphere is outside the
    /// view: a rigid part's from its mesh, a skinned part's from its rest-pose skinning, grown and moved with its skin's
    /// first joint.
    /// </summary>
    internal static ModelPose VisibleModelParts(MeshRenderer r, Model model, Matrix4x4 objectToWorld, Camera? camera, List<VisiblePart> into,
        Func<Model, ModelPose> restPose)
    {
        bool posed = r.Pose is { } p && p.Model == model;
        var pose = posed ? r.Pose! : restPose(model);
        var drawn = model.DrawPartsFor(atRest: !posed);
        var parts = drawn.Parts;
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            Matrix4x4 world;
            (Vector3 Center, float Radius) sphere;
            if (part.Skin >= 0)
            {
                world = objectToWorld;
                var (center, radius) = drawn.RestBounds[i];
                if (posed && model.Skins[part.Skin].Joints is { Length: > 0 } joints)
                    center += pose.NodePosition(joints[0]) - restPose(model).NodePosition(joints[0]);
                sphere = MeshMerge.PlacedSphere(center, radius, objectToWorld);
            }
            else
            {
                world = part.Node >= 0 ? pose.NodeMatrix(part.Node) * objectToWorld : objectToWorld;
                sphere = MeshMerge.PlacedSphere(part.Mesh, world);
            }
            if (camera is not null && !camera.IsSphereInView(sphere.Center, sphere.Radius)) continue;
            into.Add(new VisiblePart(i, part, world, sphere.Center, sphere.Radius));
        }
        return pose;
    }

    private ModelPose RestPose(Model model)
    {
        if (!_restPoses.TryGetValue(model, out var pose)) _restPoses[model] = pose = new ModelPose(model);
        return pose;
    }

    private void DrawSingle(GpuMesh gpu, Material? material, Matrix4x4 world, int pointMask)
    {
        PrepareMaterial(material, instanced: false, pointMask);
        if (material?.DoubleSided == true) RL.Rlgl.DisableBackfaceCulling();
        var transform = RaylibSpace.Transform(world);
        RL.Raylib.DrawMesh(gpu.Mesh, _material, transform);
        if (material?.DoubleSided == true) RL.Rlgl.EnableBackfaceCulling();
        if (DrawRecording.Current is not null) RecordMesh(gpu, material, instanced: false, [transform]);
        LastDrawCalls++;
    }

    private void RecordMesh(GpuMesh gpu, Material? material, bool instanced, Matrix4x4[] transforms)
    {
        if (DrawRecording.Current is null) return;
        var map = _material.Maps[(int)RL.MaterialMapIndex.Albedo];
        DrawRecording.Add(new MeshDraw(gpu.Mesh, _material.Shader, map.Color, map.Texture, material?.DoubleSided == true, instanced, transforms));
    }

    private void PrepareMaterial(Material? material, bool instanced, int pointMask)
    {
        if (material is { Effect: not SurfaceEffect.None })
        {
            _material.Shader = _effects.Shader;
            _effects.SetSurface(material);
        }
        else
        {
            var shader = _lit.For(instanced, pointMask, textured: material?.Texture is not null);
            _material.Shader = shader.Shader;
            shader.SetSurface(material);
        }
        var map = &_material.Maps[(int)RL.MaterialMapIndex.Albedo];
        map->Color = ToColor(material?.Color ?? Color.White);
        map->Texture = material?.Texture is { } t ? _cache.Texture(t) : DefaultTexture();
    }

    private static RL.Texture2D DefaultTexture() => new() { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };

    private static readonly Comparison<TransparentDraw> FarFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    private void DrawTransparent()
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(FarFirst);
        RL.Rlgl.DisableDepthMask();
        if (DrawRecording.Current is not null) DrawRecording.Add(new DepthMaskDraw(false));
        foreach (var d in _transparent)
        {
            if (d.Gpu is not null) DrawSingle(d.Gpu, d.Material, d.World, d.PointMask);
            else
            {
                RL.Raylib.DrawBillboardRec(_rlCamera, d.Texture, d.Source, d.Position, d.Size, d.Tint);
                if (DrawRecording.Current is not null) DrawRecording.Add(new BillboardDraw(_rlCamera, d.Texture, d.Source, d.Position, d.Size, d.Tint));
            }
        }
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.EnableDepthMask();
        if (DrawRecording.Current is not null) DrawRecording.Add(new DepthMaskDraw(true));
        _transparent.Clear();
    }

    /// <summary>A see-through surface or a billboard, drawn after the opaque ones from far to near.</summary>
    private readonly record struct TransparentDraw(float Distance, GpuMesh? Gpu, Material? Material, Matrix4x4 World, int PointMask)
    {
        public TransparentDraw(float distance, RL.Texture2D texture, RL.Rectangle source, Vector3 position, Vector2 size, RL.Color tint)
            : this(distance, null, null, default, 0)
        {
            Texture = texture;
            Source = source;
            Position = position;
            Size = size;
            Tint = tint;
        }

        public RL.Texture2D Texture { get; }
        public RL.Rectangle Source { get; }
        public Vector3 Position { get; }
        public Vector2 Size { get; }
        public RL.Color Tint { get; }
    }

    /// <summary>How many passes an unused batch is kept for (views and the screen each count), so views and culling do not remake them.</summary>
    private const int IdlePassesKept = 600;

    private void DrawLines(World world, Camera camera, Vector3 eye)
    {
        bool any = false;
        world.Registry.FindAll(false, _lines);
        foreach (var line in _lines)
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
            DrawRecording.Skip("line");
        }
        _lines.Clear();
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

    private readonly List<Billboard> _billboards = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<TextMesh> _texts = new();
    private readonly List<(float Z, TextMesh Text, Vector3 Screen)> _labels = new();
    private static readonly Comparison<(float Z, TextMesh Text, Vector3 Screen)> FarLabelFirst = (a, b) => b.Z.CompareTo(a.Z);

    private void DrawBillboards(World world, Camera camera, Vector3 eye)
    {
        world.Registry.FindAll(false, _billboards);
        foreach (var b in _billboards)
        {
            if (!b.IsVisible || b.Texture is null || !camera.IsVisibleLayer(b.GameObject.Layer)) continue;
            var tex = _cache.Texture(b.Texture);
            var pos = RaylibSpace.Point(b.Transform.Position);
            var size = b.Size;
            var tint = ToColor(b.Color);
            // Rows are stored bottom-up, so the source rectangle runs upwards.
            var source = new RL.Rectangle(0, tex.Height, tex.Width, -tex.Height);
            _transparent.Add(new TransparentDraw(Vector3.Distance(eye, b.Transform.Position), tex, source, pos, size, tint));
        }
        _billboards.Clear();
    }

    private void DrawWorldText(World world, Camera camera)
    {
        var labels = _labels;
        labels.Clear();
        world.Registry.FindAll(false, _texts);
        foreach (var t in _texts)
        {
            if (!t.IsVisible || string.IsNullOrEmpty(t.Text) || !camera.IsVisibleLayer(t.GameObject.Layer)) continue;
            var s = camera.WorldToScreenPoint(t.Transform.Position);
            if (s.Z < camera.NearClipPlane || s.Z > camera.FarClipPlane) continue;
            labels.Add((s.Z, t, s));
        }
        _texts.Clear();
        labels.Sort(FarLabelFirst);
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
            DrawRecording.Skip("world text");
        }
        labels.Clear();
    }

    internal static RL.Color ToColor(Color c) => new(Texture.ToByte(c.R), Texture.ToByte(c.G), Texture.ToByte(c.B), Texture.ToByte(c.A));

    public void Dispose()
    {
        Texture.GpuRelease = null;
        Renderer.GpuRelease = null;
        _cache.Dispose();
        _views.Clear();
        _lit.Dispose();
        _effects.Dispose();
        // The default material's shader and texture belong to Raylib; only the map array is ours.
        RL.Raylib.MemFree(_material.Maps);
    }
}
