/*
 * Keeps scene builders by name and turns load and unload requests into created or destroyed
 * objects. LoadScene and LoadSceneAsync check the name, then call Load or add to _pending, which
 * ApplyPending drains in request order. Load runs the builder with _building set so that new
 * objects land in the scene under construction; Unload destroys a scene's roots and picks another
 * active scene if needed. Once a load or unload has finished, _loaded holds at least one scene,
 * because a placeholder stands in when nothing else is loaded.
 */
using Kelvro.Engine.Core;

namespace Kelvro.Engine.Scenes;

/// <summary>
/// The world's scenes: a registry of named builders, the loaded scenes, the active one and the persistent one.
/// A load asked for during a frame takes effect at the frame's end; asked for between frames it takes effect at once.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOperation? Op)> _pending = new();
    private Scene? _building;

    internal SceneManager(World world)
    {
        _world = world;
        // Kept out of _loaded, so GetSceneByName does not find it and a single load leaves its
        // objects alone; UnloadAll destroys them.
        PersistentScene = new Scene(PersistentSceneName, persistent: true);
        ActiveScene = new Scene("Empty") { IsPlaceholder = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene { get; }

    /// <summary>
    /// Hands out the live list, so a caller that loads or unloads while enumerating it must copy it
    /// first.
    /// </summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Raised after a scene's builder ran, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// <summary>
    /// While a builder runs, its scene wins over the active one, so an additive scene receives its
    /// own objects without becoming active.
    /// </summary>
    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Registers (or replaces) the builder of a scene. The builder creates the scene's objects.</summary>
    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name))
        {
            _world.Logger.Error($"Scene '{name}' is not registered; registered scenes: {string.Join(", ", _builders.Keys)}.");
            return;
        }
        if (_world.InFrame) _pending.Add((name, mode, null));
        else Load(name, mode);
    }

    /// <summary>Loads over the coming frames: progress moves during the next frame and the scene is in place at its end.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        if (!_builders.ContainsKey(name))
        {
            _world.Logger.Error($"Scene '{name}' is not registered.");
            op.Complete($"Scene '{name}' is not registered.");
            return op;
        }
        // Unlike LoadScene, this queues even between frames. Progress goes from 0.1 here to 0.9 in
        // MarkPendingProgress and to 1 on completion.
        op.Progress = 0.1f;
        _pending.Add((name, mode, op));
        return op;
    }

    /// <summary>Unloads a loaded scene at the frame's end (or at once between frames).</summary>
    public AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            op.Complete($"Scene '{name}' is not loaded.");
            return op;
        }
        if (_world.InFrame) _world.AtFrameEnd(() => { Unload(scene); op.Complete(); });
        else { Unload(scene); op.Complete(); }
        return op;
    }

    public void SetActiveScene(Scene scene)
    {
        // Only a loaded scene can become active, and choosing the current one again raises no
        // event.
        if (!_loaded.Contains(scene) || ReferenceEquals(scene, ActiveScene)) return;
        var old = ActiveScene;
        ActiveScene = scene;
        ActiveSceneChanged?.Invoke(old, scene);
    }

    internal bool HasPending => _pending.Count > 0;

    internal void ApplyPending()
    {
        if (_pending.Count == 0) return;
        // The batch is copied and the queue cleared first, so a load queued by a builder or
        // handler waits for the next call instead of disturbing this loop.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (name, mode, op) in batch)
        {
            string? error = null;
            // An exception that escapes Load becomes this operation's error, and the rest of the
            // batch still runs.
            try { Load(name, mode); }
            catch (Exception ex) { error = ex.Message; }
            op?.Complete(error);
        }
    }

    internal void MarkPendingProgress()
    {
        foreach (var (_, _, op) in _pending)
            if (op is not null) op.Progress = 0.9f;
    }

    private void Load(string name, LoadSceneMode mode)
    {
        // Loops over a copy because Unload edits _loaded. Unloading the last scene puts in a fresh
        // placeholder, which the next step replaces.
        if (mode == LoadSceneMode.Single)
            foreach (var scene in _loaded.ToArray()) Unload(scene);

        var created = new Scene(name);
        var placeholder = _loaded.FirstOrDefault(s => s.IsPlaceholder);
        if (placeholder is not null)
        {
            _loaded.Remove(placeholder);
            // Roots made while no scene was loaded carry over to an additive load. A single load
            // has just destroyed the earlier ones, so only those added since then move.
            foreach (var root in placeholder.roots.ToArray()) root.MoveToScene(created, addAsRoot: true);
            placeholder.IsLoaded = false;
        }
        _loaded.Add(created);
        // Read after the unloading, so a single load from "Menu" to "Game" normally reports
        // "Empty" as the old scene, not "Menu".
        var previousActive = ActiveScene;
        // A count of 1 means the new scene replaced the placeholder, so even an additive load
        // becomes active then.
        if (mode == LoadSceneMode.Single || _loaded.Count == 1) ActiveScene = created;

        // A builder may itself load a scene between frames; restoring the outer value sends later
        // objects back to the outer scene.
        var outer = _building;
        _building = created;
        try { _builders[name](created); }
        catch (Exception ex) { _world.Logger.Exception(ex, $"Building scene '{name}'"); }
        finally { _building = outer; }

        if (!ReferenceEquals(previousActive, ActiveScene)) ActiveSceneChanged?.Invoke(previousActive, ActiveScene);
        _world.Logger.Info($"Scene '{name}' loaded ({mode}).");
        SceneLoaded?.Invoke(created, mode);
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(scene, ActiveScene))
        {
            // The earliest loaded of the remaining scenes takes over: with A, B and C loaded and A
            // active, unloading A makes B active. ActiveSceneChanged is not raised here.
            ActiveScene = _loaded.FirstOrDefault() ?? new Scene("Empty") { IsPlaceholder = true };
            if (_loaded.Count == 0) _loaded.Add(ActiveScene);
        }
        SceneUnloaded?.Invoke(scene);
    }

    internal void UnloadAll()
    {
        foreach (var scene in _loaded.ToArray()) Unload(scene);
        foreach (var root in PersistentScene.roots.ToArray()) _world.DestroyNow(root);
    }
}
