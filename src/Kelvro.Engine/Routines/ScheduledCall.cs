using Kelvro.Engine.Core;

namespace Kelvro.Engine.Routines;

/// <summary>A delayed or repeating call owned by a behaviour; cancel it through the handle or the owner.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Behaviour owner, Action action, string? name, double dueTime, double repeatSeconds)
    {
        Owner = owner;
        Action = action;
        Name = name;
        DueTime = dueTime;
        RepeatSeconds = repeatSeconds;
    }

    public Behaviour Owner { get; }
    public string? Name { get; }
    internal Action Action { get; }
    internal double DueTime { get; set; }
    internal double RepeatSeconds { get; }
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}
