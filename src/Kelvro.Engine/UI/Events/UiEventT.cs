using Kelvro.Engine.Core;

namespace Kelvro.Engine.UI.Events;

/// <summary>A list of listeners taking a value (a slider's value, a scroll view's position); see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { World.CurrentOrNull?.Logger.Exception(ex, "UI event listener"); }
        }
    }
}
