using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;

namespace Kelvro.Benchmarks;

/// <summary>
/// Cost of one physics step (trigger contacts of a moving kinematic camera), of a raycast, and of one frame's walk of the
/// visitor's capsule (collide and slide), by collider count.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost _host = null!;
    private PhysicsScene _scene = null!;
    private GameObject _camera = null!;
    private GameObject _walker = null!;
    private CharacterController _body = null!;
    private float _x;
    private float _walk;

    [Params(100, 1_000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { FrameSeconds = 0.02 });
        var random = new Random(1);
        for (int i = 0; i < Colliders; i++)
        {
            var go = new GameObject("Prop " + i) { Layer = i % 4 };
            go.Transform.Position = new Vector3(random.NextSingle() * 200 - 100, 0, random.NextSingle() * 200 - 100);
            go.Transform.Rotation = Rotation.Euler(0, random.NextSingle() * 360, 0);
            Collider c = (i % 3) switch
            {
                0 => go.AddComponent<BoxCollider>(),
                1 => go.AddComponent<SphereCollider>(),
                _ => go.AddComponent<CapsuleCollider>(),
            };
            c.IsTrigger = i % 2 == 0;
        }
        _camera = new GameObject("Camera");
        _camera.AddComponent<Rigidbody>();
        _camera.AddComponent<SphereCollider>().Radius = 0.2f;
        _walker = new GameObject("Walker");
        _walker.AddComponent<Rigidbody>();
        _body = _walker.AddComponent<CharacterController>();
        _body.Radius = 0.3f;
        _body.Height = 1.35f;
        _body.Center = new Vector3(0, -0.475f, 0);
        _scene = PhysicsScene.Of(_host.World);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        _x = _x > 100 ? -100 : _x + 0.05f;
        _camera.Transform.Position = new Vector3(_x, 0, _x * 0.5f);
        _scene.Step(_host.World);
    }

    /// <summary>A frame's step at walking speed (1.4 m/s at 60 frames a second) across the props, stopped and sliding where they stand.</summary>
    [Benchmark]
    public Vector3 Walk()
    {
        _walk = _walk > 100 ? -100 : _walk + 1.4f / 60f;
        var from = new Vector3(_walk, 1.5f, _walk * 0.5f);
        return _body.ResolveMove(from, new Vector3(1.4f / 60f, 0, 0.7f / 60f));
    }

    [Benchmark]
    public bool Raycast() =>
        Kelvro.Engine.Physics.Physics.Raycast(new Vector3(-120, 0, 0.3f), Vectors.Right, out _, 500f, 1 << 1);
}
