namespace Kelvro.Engine.UI.Events;

/// <summary>
/// Marks the event handler interfaces. The event system calls a handler on the object under the pointer, or on its nearest
/// ancestor that has one.
/// </summary>
public interface IEventSystemHandler
{
}
