using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Events;

/// <summary>
/// A list of listeners a control raises (a button's click, a toggle's change). Code adds, removes or replaces listeners; a
/// listener that throws is logged and the others still run. Listeners added while it is being raised run from the next time.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { World.CurrentOrNull?.Logger.Exception(ex, "UI event listener"); }
        }
    }
}
