using System.Collections;
using Kelvro.Engine.Routines;

namespace Kelvro.Engine.Core;

/// <summary>
/// Base of every script component. The world calls these hooks on the main thread, in this order:
/// <list type="number">
/// <item><c>Awake</c>: once, when the component is added to an object that is active in the hierarchy, or when its object first becomes so.
/// References to other objects may be taken here; other components may not have woken yet.</item>
/// <item><c>OnEnable</c>: after Awake and every time the component becomes enabled and active again. Subscribe to events here.</item>
/// <item><c>Start</c>: once, before the first FixedUpdate or Update the component takes part in; every object created with it has woken.</item>
/// <item>Each frame: the main-thread queue (await continuations, platform callbacks) is pumped, pending Starts run, then
/// <c>FixedUpdate</c> as many times as the elapsed scaled time holds 0.02 s steps, <c>Update</c>, delayed calls, routines,
/// <c>LateUpdate</c>, rendering, end-of-frame routines, and last the destruction of objects destroyed during the frame.</item>
/// <item><c>OnDisable</c>: when the component is disabled, its object deactivated, or before it is destroyed. Unsubscribe here.
/// Routines of the component stop.</item>
/// <item><c>OnDestroy</c>: once, when the component or its object is destroyed (only if it had woken). Release what it created.</item>
/// </list>
/// <c>OnApplicationFocus</c>, <c>OnApplicationPause</c> and <c>OnApplicationQuit</c> reach every active, enabled behaviour.
/// <c>OnTriggerEnter</c>, <c>OnTriggerStay</c> and <c>OnTriggerExit</c> run in the physics step after each FixedUpdate round,
/// on active, enabled behaviours of the objects whose colliders (or rigid body) touch a trigger.
/// An exception thrown by any hook is logged with the object's name and does not stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal readonly int[] listIndex = [-1, -1, -1];
    internal BehaviourHooks hooks = null!;

    /// <summary>Whether the behaviour wants its callbacks; it only gets them while its object is also active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (destroyed || !GameObject.ActiveInHierarchy) return;
            if (value) World.Current.EnableBehaviour(this);
            else World.Current.DisableBehaviour(this);
        }
    }

    public bool IsActiveAndEnabled => !destroyed && _enabled && enabledCalled;

    internal override void OnAttached() => hooks = BehaviourHooks.For(GetType());

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Starts a routine owned by this behaviour; it runs to its first yield before this returns.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => World.Current.Routines.Stop(routine);

    public void StopAllCoroutines() => World.Current.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time, unless cancelled or the behaviour is destroyed.</summary>
    public ScheduledCall Invoke(Action action, float delaySeconds) => World.Current.Routines.Schedule(this, action, null, delaySeconds, 0f);

    /// <summary>Calls a parameterless method of this behaviour by name after a delay.</summary>
    public ScheduledCall Invoke(string methodName, float delaySeconds) =>
        World.Current.Routines.Schedule(this, MethodAction(methodName), methodName, delaySeconds, 0f);

    public ScheduledCall InvokeRepeating(Action action, float delaySeconds, float repeatSeconds) =>
        World.Current.Routines.Schedule(this, action, null, delaySeconds, repeatSeconds);

    public ScheduledCall InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        World.Current.Routines.Schedule(this, MethodAction(methodName), methodName, delaySeconds, repeatSeconds);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => World.Current.Routines.CancelCalls(this, null);

    /// <summary>Cancels the pending delayed calls of this behaviour made by method name.</summary>
    public void CancelInvoke(string methodName) => World.Current.Routines.CancelCalls(this, methodName);

    public bool IsInvoking(string? methodName = null) => World.Current.Routines.HasCalls(this, methodName);

    private Action MethodAction(string methodName)
    {
        var method = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes)
            ?? throw new ArgumentException($"{GetType().Name} has no parameterless method '{methodName}'.", nameof(methodName));
        return () => method.Invoke(this, null);
    }
}
