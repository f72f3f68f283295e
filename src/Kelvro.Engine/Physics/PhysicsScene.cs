using System.Runtime.CompilerServices;
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Physics;

/// <summary>
/// The colliders and bodies of one world and its trigger contacts. The first collider of a world installs
/// <see cref="World.PhysicsStep"/>; each step applies kinematic moves, finds the trigger pairs that touch and
/// tells both sides: enter on the first step of a contact, stay on each later one, exit on the first step without it
/// (also when one side was disabled, deactivated or destroyed; a destroyed side hears nothing).
/// </summary>
internal sealed class PhysicsScene
{
    private static readonly ConditionalWeakTable<World, PhysicsScene> Scenes = new();

    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private Dictionary<ColliderPair, bool> _contacts = new();
    private Dictionary<ColliderPair, bool> _next = new();
    private readonly List<Entry> _entries = new();
    private readonly List<(Collider Collider, Rigidbody? Body)> _candidates = new();

    public static PhysicsScene Of(World world) => Scenes.GetValue(world, w =>
    {
        var scene = new PhysicsScene();
        w.PhysicsStep += scene.Step;
        return scene;
    });

    public IReadOnlyList<Collider> Colliders => _colliders;

    private int _nextOrder;

    public void Add(Collider c)
    {
        c.order = _nextOrder++;
        _colliders.Add(c);
    }

    public void Remove(Collider c) => _colliders.Remove(c);

    public void Add(Rigidbody b) => _bodies.Add(b);

    public void Remove(Rigidbody b) => _bodies.Remove(b);

    private readonly record struct Entry(Collider Collider, WorldShape Shape, Bounds Bounds, Rigidbody? Body);

    public void Step(World world)
    {
        foreach (var b in _bodies.ToArray())
            if (!b.Destroyed) b.ApplyMoves();

        // A solid collider without a body (a wall, a prop) can only touch a trigger that moves with a body: when there
        // is none, walls and props are left out of the sweep.
        _candidates.Clear();
        bool movingTrigger = false;
        foreach (var c in _colliders)
        {
            if (!c.Participates) continue;
            var body = c.AttachedRigidbody;
            movingTrigger |= c.IsTrigger && body is not null;
            _candidates.Add((c, body));
        }
        _entries.Clear();
        foreach (var (c, body) in _candidates)
        {
            if (!movingTrigger && !c.IsTrigger && body is null) continue;
            var shape = c.GetWorldShape();
            _entries.Add(new Entry(c, shape, shape.Bounds, body));
        }
        // Sweep along x: only boxes that overlap on x are tested further.
        _entries.Sort((a, b) => a.Bounds.Min.X.CompareTo(b.Bounds.Min.X));

        var events = new List<(ColliderPair Pair, bool Entered)>();
        for (int i = 0; i < _entries.Count; i++)
        {
            var a = _entries[i];
            for (int j = i + 1; j < _entries.Count; j++)
            {
                var b = _entries[j];
                if (b.Bounds.Min.X > a.Bounds.Max.X) break;
                if (!a.Collider.IsTrigger && !b.Collider.IsTrigger) continue;
                if (a.Body is null && b.Body is null) continue;
                if (a.Body is not null && ReferenceEquals(a.Body, b.Body)) continue;
                if (!a.Bounds.Intersects(b.Bounds) || !a.Shape.Overlaps(b.Shape)) continue;
                var pair = ColliderPair.Of(a.Collider, b.Collider);
                _next[pair] = true;
                events.Add((pair, !_contacts.ContainsKey(pair)));
            }
        }

        var exits = new List<ColliderPair>();
        foreach (var pair in _contacts.Keys)
            if (!_next.ContainsKey(pair)) exits.Add(pair);

        (_contacts, _next) = (_next, _contacts);
        _next.Clear();

        // A fixed order from one run to the next: by when the first collider of each pair was added.
        events.Sort((x, y) => x.Pair.First.order.CompareTo(y.Pair.First.order));
        foreach (var (pair, entered) in events)
        {
            if (entered) Deliver(world, pair, TriggerPhase.Enter);
            else Deliver(world, pair, TriggerPhase.Stay);
        }
        foreach (var pair in exits) Deliver(world, pair, TriggerPhase.Exit);
    }

    private enum TriggerPhase { Enter, Stay, Exit }

    private static void Deliver(World world, ColliderPair pair, TriggerPhase phase)
    {
        Notify(world, pair.First, pair.Second, phase);
        Notify(world, pair.Second, pair.First, phase);
    }

    private static void Notify(World world, Collider self, Collider other, TriggerPhase phase)
    {
        if (self.Destroyed) return;
        Send(world, self.GameObject, other, phase);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, self.GameObject)) Send(world, body.GameObject, other, phase);
    }

    private static void Send(World world, GameObject target, Collider other, TriggerPhase phase)
    {
        foreach (var component in target.Components.ToArray())
        {
            if (component is not Behaviour b || !b.IsActiveAndEnabled) continue;
            switch (phase)
            {
                case TriggerPhase.Enter: world.Call(b, "OnTriggerEnter", () => b.OnTriggerEnter(other)); break;
                case TriggerPhase.Stay: world.Call(b, "OnTriggerStay", () => b.OnTriggerStay(other)); break;
                default: world.Call(b, "OnTriggerExit", () => b.OnTriggerExit(other)); break;
            }
        }
    }

    /// <summary>Two colliders in a fixed order (by identity hash, then reference), compared by identity.</summary>
    private readonly struct ColliderPair : IEquatable<ColliderPair>
    {
        private ColliderPair(Collider first, Collider second)
        {
            First = first;
            Second = second;
        }

        public Collider First { get; }
        public Collider Second { get; }

        public static ColliderPair Of(Collider a, Collider b) =>
            RuntimeHelpers.GetHashCode(a) <= RuntimeHelpers.GetHashCode(b) ? new ColliderPair(a, b) : new ColliderPair(b, a);

        public bool Equals(ColliderPair other) => ReferenceEquals(First, other.First) && ReferenceEquals(Second, other.Second);

        public override bool Equals(object? obj) => obj is ColliderPair p && Equals(p);

        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(First), RuntimeHelpers.GetHashCode(Second));
    }
}
