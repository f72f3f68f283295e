/*
 * Runs the engine's frame and the life cycle of its behaviours. Frame goes through fixed steps,
 * updates, routines, late updates and rendering, and leaves destruction, scene changes and
 * frame-end actions to the end, when the phases before them are done. A behaviour passes from
 * ActivateBehaviour to EnableBehaviour, which enters it in the update lists and queues its Start
 * for RunPendingStarts; DisableBehaviour takes it out again. Flags on the behaviour (awoken,
 * enabledCalled, startQueued, started) keep these steps from running twice. Hooks called through
 * Call have their exceptions logged, so one failing behaviour does not stop the others.
 */
using Kelvro.Engine.Logging;
using Kelvro.Engine.Routines;
using Kelvro.Engine.Runtime;
using Kelvro.Engine.Scenes;
using Kelvro.Engine.Settings;
using Kelvro.Engine.Threading;
using Kelvro.Engine.Timing;

namespace Kelvro.Engine.Core;

/// <summary>
/// One running engine: objects, scenes, frame time, routines, the main-thread queue and the application services.
/// A host owns it and drives <see cref="Frame"/>; the thread that created it is the main thread and sees it as <see cref="Current"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>
    /// Held per thread, so a thread on which no world was created or bound reads null, and Current
    /// throws there.
    /// </summary>
    [ThreadStatic] private static World? _current;

    private readonly BehaviourList _fixedUpdates = new(0);
    private readonly BehaviourList _updates = new(1);
    private readonly BehaviourList _lateUpdates = new(2);
    private List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _pendingDestroy = new();
    /// <summary>
    /// Due is on the scale of Time.TimeAsDouble, the clock ProcessDestroys compares it with.
    /// </summary>
    private readonly List<(EngineObject Obj, double Due)> _timedDestroy = new();
    private readonly List<Action> _atFrameEnd = new();
    private readonly EngineSynchronizationContext _syncContext;
    /// <summary>
    /// Game time not yet used up by fixed steps, carried from frame to frame.
    /// </summary>
    private double _fixedAccumulator;
    private double _lastSettingsSave;
    private bool _disposed;

    /// <summary>
    /// The order matters: the logger and Time come before the services that take them, and
    /// MainThread before the context that wraps it. SceneManager receives this world while Routines
    /// and PlayerSettings are still unset. The synchronization context is not installed here;
    /// BindToCurrentThread and Frame do that.
    /// </summary>
    public World(IClock clock, AppEnvironment app, Logger? logger = null)
    {
        Clock = clock;
        App = app;
        Logger = logger ?? new Logger(() => clock.UtcNow);
        Time = new FrameTime(clock);
        MainThread = new MainThreadQueue();
        _syncContext = new EngineSynchronizationContext(MainThread);
        Registry = new ObjectRegistry();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(Time, Logger);
        PlayerSettings = new PlayerSettingsStore(Path.Combine(app.PersistentDataPath, "playersettings.json"), Logger);
        _current = this;
    }

    /// <summary>The world of the calling (main) thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException(
        "No engine world on this thread: create a HeadlessHost (tests) or WindowHost first, and call engine code from its thread.");

    public static World? CurrentOrNull => _current;

    public IClock Clock { get; }
    public AppEnvironment App { get; }
    public Logger Logger { get; }
    public FrameTime Time { get; }
    public MainThreadQueue MainThread { get; }
    public SynchronizationContext SynchronizationContext => _syncContext;
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public PlayerSettingsStore PlayerSettings { get; }
    internal ObjectRegistry Registry { get; }

    /// <summary>This frame's keys, pointer, wheel and text; hosts write the raw state between frames.</summary>
    public Input.InputState Input { get; } = new();

    public Input.ScreenState Screen { get; } = new();

    /// <summary>The asset caches that can drop what nothing uses (see <see cref="Runtime.Resources.UnloadUnusedAssets"/>).</summary>
    public AssetCaches Assets { get; } = new();

    /// <summary>The localized texts of the running app, set by its composition root; null in plain engine runs.</summary>
    public Localization.ILocalizedStrings? Strings { get; set; }

    public bool InFrame { get; private set; }

    /// <summary>Polls input at the start of each frame; set by the window host.</summary>
    public Action<World>? InputPhase { get; set; }

    /// <summary>Runs after each fixed step's FixedUpdates (collisions and triggers); installed by the physics system.</summary>
    public Action<World>? PhysicsStep { get; set; }

    /// <summary>Draws after LateUpdate; set by the window host. Headless runs leave it empty.</summary>
    public Action<World>? RenderPhase { get; set; }

    public int ObjectCount => Registry.ObjectCount;

    /// <summary>
    /// Makes this world the current one of the calling thread (a host calls it when it starts running frames there) and
    /// installs its synchronization context there, so that code started between frames (a scene built at start-up) also
    /// resumes its awaits on this thread. <see cref="Dispose"/> puts the previous context back (skipping those of worlds
    /// already gone, whatever the order worlds are disposed in), and from then on hands work posted to this world's
    /// context on to that one, so nothing that captured it waits for a pump that never comes.
    /// </summary>
    public void BindToCurrentThread()
    {
        _current = this;
        MainThread.BindToCurrentThread();
        var context = SynchronizationContext.Current;
        // On a second bind the installed context is already this world's own; recording it would
        // make _contextBeforeBind point back at this world and lose the one Dispose has to
        // restore.
        if (!ReferenceEquals(context, _syncContext))
        {
            _contextBeforeBind = EngineSynchronizationContext.Resolve(context);
            SynchronizationContext.SetSynchronizationContext(_syncContext);
        }
    }

    private SynchronizationContext? _contextBeforeBind;

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds. Main thread only.</summary>
    public void Frame(double unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var previousContext = SynchronizationContext.Current;
        // Installed for the length of the frame and put back in the finally block, so awaits begun
        // in a frame capture this context even if the thread was not bound before.
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDelta);
            RunPhase("input", InputPhase);
            Input.BeginFrame();
            MainThread.Pump(ex => Logger.Exception(ex, "Main-thread callback"));
            // Behaviours enabled between frames or by the callbacks just pumped get their Start
            // before the first FixedUpdate.
            RunPendingStarts();

            bool fixedRan = false;
            _fixedAccumulator += Time.DeltaTime;
            int steps = 0;
            // With a step of 0.02 and a DeltaTime of 0.05, two steps run and about 0.01 is carried
            // over. The 1e-9 lets a step run when rounding leaves the sum a hair short, and a step
            // size of zero or less runs none.
            while (_fixedAccumulator + 1e-9 >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0 && steps < 10)
            {
                Time.InFixedStep = true;
                _fixedUpdates.Run(this);
                RunPhase("physics", PhysicsStep);
                Time.InFixedStep = false;
                _fixedAccumulator -= Time.FixedDeltaTime;
                steps++;
                fixedRan = true;
            }
            // At the limit of ten steps the backlog is dropped, so a long stall does not burden
            // the following frames: 0.5 seconds at 0.02 runs ten steps and gives up the remaining
            // 0.3.
            if (steps == 10) _fixedAccumulator = 0;

            // Catches behaviours enabled during the fixed steps, so that their Start comes before
            // their first Update.
            RunPendingStarts();
            _updates.Run(this);
            Routines.RunCalls();
            Routines.RunRoutines(endOfFrame: false, fixedRan);
            _lateUpdates.Run(this);
            Scenes.MarkPendingProgress();
            RunPhase("render", RenderPhase);
            Routines.RunRoutines(endOfFrame: true, fixedRan);
            // Destruction waits until rendering and the end-of-frame routines are done, so an
            // object scheduled for it during the frame still exists in those phases. Pending scene
            // changes follow, then the frame-end actions.
            ProcessDestroys();
            Scenes.ApplyPending();
            RunFrameEndActions();
            // Saves at intervals of at least two seconds of unscaled time, so slowed or paused
            // game time does not hold it back.
            if (Time.UnscaledTimeAsDouble - _lastSettingsSave >= 2.0)
            {
                _lastSettingsSave = Time.UnscaledTimeAsDouble;
                PlayerSettings.Save();
            }
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    internal void AtFrameEnd(Action action) => _atFrameEnd.Add(action);

    private void RunFrameEndActions()
    {
        if (_atFrameEnd.Count == 0) return;
        // Copied and cleared before running, so an action that registers another leaves it for the
        // next frame instead of changing the list being walked.
        var actions = _atFrameEnd.ToArray();
        _atFrameEnd.Clear();
        foreach (var a in actions) Guard("frame end", a);
    }

    private void RunPhase(string what, Action<World>? phase)
    {
        if (phase is null) return;
        try { phase(this); }
        catch (Exception ex) { Logger.Exception(ex, $"Engine {what} phase"); }
    }

    private void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Logger.Exception(ex, $"Engine {what} phase"); }
    }

    internal void Call(Behaviour b, string hook, Action action)
    {
        try { action(); }
        catch (Exception ex) { ReportHookError(b, hook, ex); }
    }

    internal void ReportHookError(Behaviour b, string hook, Exception ex)
    {
        // A hook invoked through reflection has its exception wrapped; unwrapping it makes the log
        // name the hook's own error.
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } innerEx } ? innerEx : ex;
        Logger.Exception(inner, $"{inner.GetType().Name} in '{b.Name}' ({b.GetType().Name}.{hook})");
    }

    private void RunPendingStarts()
    {
        // The queue is swapped before it is walked, because a Start may enable further behaviours.
        // Those land in the new list and are started by the next turn of this loop, within the
        // same call.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart;
            _pendingStart = new List<Behaviour>();
            foreach (var b in batch)
            {
                // Cleared even when Start is skipped, so a behaviour disabled before its turn can
                // be queued again when it is next enabled.
                b.startQueued = false;
                if (b.destroyed || !b.enabledCalled || b.started) continue;
                // Set before the call, so Start is not run again even if it throws.
                b.started = true;
                Call(b, "Start", b.Start);
            }
        }
    }

    internal void ActivateComponents(GameObject go)
    {
        // Walks a copy because Awake and OnEnable may add or remove components. The object's
        // active state is read anew for each one, since an earlier hook may have switched it off.
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b && !b.destroyed && go.activeInHierarchy) ActivateBehaviour(b);
        }
    }

    internal void DeactivateComponents(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b) DisableBehaviour(b);
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            // Set before the call so that activation from inside Awake does not run Awake again.
            b.awoken = true;
            Call(b, "Awake", b.Awake);
            // Awake may have destroyed the behaviour or deactivated its object. Enabling is then
            // left out, and a later activation goes straight to that step.
            if (b.destroyed || !b.GameObject.activeInHierarchy) return;
        }
        // Awake has run even for a disabled behaviour; OnEnable, the update lists and Start wait
        // until it is enabled.
        if (b.Enabled) EnableBehaviour(b);
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.enabledCalled || b.destroyed) return;
        // ActivateBehaviour runs Awake first and comes back here with awoken set, so this does not
        // recurse a second time.
        if (!b.awoken)
        {
            ActivateBehaviour(b);
            return;
        }
        b.enabledCalled = true;
        if (b.hooks.FixedUpdate) _fixedUpdates.Add(b);
        if (b.hooks.Update) _updates.Add(b);
        if (b.hooks.LateUpdate) _lateUpdates.Add(b);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            _pendingStart.Add(b);
        }
        // Comes last, when the flag and the lists are set, so an OnEnable that disables its own
        // behaviour finds everything in place for DisableBehaviour to undo.
        Call(b, "OnEnable", b.OnEnable);
    }

    internal void DisableBehaviour(Behaviour b)
    {
        // Pairs OnDisable with an earlier OnEnable, so teardown can call this for any behaviour,
        // enabled or not.
        if (!b.enabledCalled) return;
        b.enabledCalled = false;
        _fixedUpdates.Remove(b);
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        // Routines stop on disabling, but scheduled calls are left alone; the destroy methods
        // cancel those.
        Routines.StopAll(b);
        Call(b, "OnDisable", b.OnDisable);
    }

    /// <summary>
    /// Nothing is destroyed at once here. A delay of 2 at game time 10 comes due at 12, and the
    /// object goes at the end of the first frame to reach that; zero or less means the next
    /// ProcessDestroys, with duplicates left out.
    /// </summary>
    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) _timedDestroy.Add((obj, Time.TimeAsDouble + delay));
        else if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            // Runs backwards so that RemoveAt does not shift entries still to be visited. Entries
            // due in the same frame are therefore queued latest first.
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (Time.TimeAsDouble + 1e-7 < _timedDestroy[i].Due) continue;
                _pendingDestroy.Add(_timedDestroy[i].Obj);
                _timedDestroy.RemoveAt(i);
            }
        }
        // OnDestroy handlers may destroy more; those go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                break;
            // Must stand before the Component case, because a Transform is a Component and would
            // be taken out of its object there.
            case Transform t:
                Logger.Error($"The transform of '{t.Name}' cannot be destroyed alone; destroy its object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                break;
        }
    }

    /// <summary>
    /// Works in passes over the whole tree: every behaviour is disabled, then each awoken one gets
    /// OnDestroy, and only then is the tree detached and released. Handlers thus run before this
    /// method marks any of its objects destroyed.
    /// </summary>
    private void DestroyTree(GameObject root)
    {
        var all = new List<GameObject>();
        Collect(root, all);
        foreach (var go in all)
            foreach (var c in go.components.ToArray())
                if (c is Behaviour b) DisableBehaviour(b);
        foreach (var go in all)
            foreach (var c in go.components.ToArray())
                if (c is Behaviour { awoken: true } b && !b.destroyed) Call(b, "OnDestroy", b.OnDestroy);
        // An OnDestroy handler may have led to this same tree being destroyed already; the release
        // must not run twice, or ObjectCount would drop twice.
        if (root.destroyed) return;
        root.Transform.DetachForDestroy();
        foreach (var go in all)
        {
            // The component list is walked directly here, unlike in the passes above, so
            // OnDetached must not add or remove components of this object.
            foreach (var c in go.components)
            {
                if (c is Behaviour b)
                {
                    // Done again after DisableBehaviour because OnDisable and OnDestroy handlers
                    // may have started new routines.
                    Routines.StopAll(b);
                    Routines.CancelCalls(b, null);
                }
                Registry.RemoveComponent(c);
                c.destroyed = true;
                try { c.OnDetached(); }
                catch (Exception ex) { Logger.Exception(ex, $"Releasing {c.GetType().Name} of '{go.Name}'"); }
            }
            Registry.RemoveObject(go);
            go.destroyed = true;
            go.activeInHierarchy = false;
        }

        static void Collect(GameObject go, List<GameObject> into)
        {
            into.Add(go);
            foreach (var child in go.Transform.children) Collect(child.GameObject, into);
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c is Behaviour b)
        {
            DisableBehaviour(b);
            if (b.awoken) Call(b, "OnDestroy", b.OnDestroy);
            Routines.StopAll(b);
            Routines.CancelCalls(b, null);
        }
        // OnDestroy may have destroyed this component or its whole object in the meantime; the
        // rest is then already done.
        if (c.destroyed) return;
        c.GameObject.components.Remove(c);
        Registry.RemoveComponent(c);
        c.destroyed = true;
        try { c.OnDetached(); }
        catch (Exception ex) { Logger.Exception(ex, $"Releasing {c.GetType().Name} of '{c.Name}'"); }
    }

    internal void MakePersistent(GameObject root)
    {
        if (root.destroyed || root.scene.IsPersistent) return;
        root.MoveToScene(Scenes.PersistentScene, addAsRoot: true);
    }

    /// <summary>Tells every active behaviour that the application gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        // Set before the hooks so that they read the new state.
        App.IsFocused = hasFocus;
        foreach (var b in Registry.FindAll<Behaviour>(false)) Call(b, "OnApplicationFocus", () => b.OnApplicationFocus(hasFocus));
    }

    public void SetPaused(bool paused)
    {
        foreach (var b in Registry.FindAll<Behaviour>(false)) Call(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
    }

    /// <summary>Quits: OnApplicationQuit for every active behaviour, then every object is destroyed and the settings saved.</summary>
    public void Shutdown()
    {
        if (_disposed) return;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            App.IsQuitting = true;
            // The quit hooks run while the scenes are still loaded, and the settings are saved
            // last, so values written by these hooks or during unloading are included.
            foreach (var b in Registry.FindAll<Behaviour>(false)) Call(b, "OnApplicationQuit", b.OnApplicationQuit);
            Scenes.UnloadAll();
            PlayerSettings.Save();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        Shutdown();
        // Set only after Shutdown, which returns at once on a disposed world and would skip the
        // quit hooks and the save.
        _disposed = true;
        // A world created or bound later on this thread stays the current one.
        if (ReferenceEquals(_current, this)) _current = null;
        // Resolved again because the context recorded at bind time may belong to a world that has
        // been disposed since.
        var before = EngineSynchronizationContext.Resolve(_contextBeforeBind);
        _syncContext.Close(before);
        var current = SynchronizationContext.Current;
        if (current is EngineSynchronizationContext { IsClosed: true })
            SynchronizationContext.SetSynchronizationContext(EngineSynchronizationContext.Resolve(current));
    }
}
