namespace Kelvro.Engine.Core;

/// <summary>
/// The behaviours that take one per-frame hook, in the order they were enabled.
/// Removal leaves a hole that is closed before the next pass, so a pass never skips or repeats an item.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private readonly int _slot;

    public BehaviourList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (b.listIndex[_slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        b.listIndex[_slot] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int index = b.listIndex[_slot];
        if (index < 0) return;
        _items[index] = null;
        b.listIndex[_slot] = -1;
        _holes++;
    }

    /// <summary>A pass over the items present when it starts; items added during it wait for the next pass.</summary>
    public void Run(World world)
    {
        if (_holes > 0) Compact();
        int n = _count;
        var items = _items;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.started) continue;
            try
            {
                switch (_slot)
                {
                    case 0: b.FixedUpdate(); break;
                    case 1: b.Update(); break;
                    default: b.LateUpdate(); break;
                }
            }
            catch (Exception ex)
            {
                world.ReportHookError(b, _slot switch { 0 => "FixedUpdate", 1 => "Update", _ => "LateUpdate" }, ex);
            }
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            b.listIndex[_slot] = write;
            _items[write++] = b;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
