using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kelvro.Engine.Core;
using Kelvro.Engine.Hosting;
using Kelvro.Engine.Mathematics;
using Kelvro.Engine.Physics;

namespace Kelvro.Benchmarks;

/// <summary>Cost of one physics step (trigger contacts of a moving kinematic camera) and of a raycast, by collider count.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private HeadlessHost _host = null!;
    private PhysicsScene _scene = null!;
    private GameObject _camera = null!;
    private float _x;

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

    [Benchmark]
    public bool Raycast() =>
        Kelvro.Engine.Physics.Physics.Raycast(new Vector3(-120, 0, 0.3f), Vectors.Right, out _, 500f, 1 << 1);
}
