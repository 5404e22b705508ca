namespace Fernwick.Engine;

/// <summary>
/// One running engine: its scenes, clock, time, routines, platform state and frame loop. A world
/// belongs to the thread that created it (its main thread); the static facades (Time, Scenes,
/// Screen, Input, Application, Preferences) read the world of the calling thread.
/// </summary>
/// <remarks>
/// Life-cycle order (fixed, pinned by tests): activation runs creation and enable hooks, and
/// deactivation runs disable hooks, parents before children, each object's components in order.
/// Destroying a tree runs the disable hooks of the whole tree first (parents before children), then
/// the destroy hooks of the whole tree (parents before children), then every object and component
/// of the tree reports itself dead.
/// </remarks>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? current;

    Scene activeScene;
    Scene? survivorScene;
    bool disposed;

    /// <summary>The world of the calling thread.</summary>
    public static World Current =>
        current ?? throw new InvalidOperationException("No engine world runs on this thread.");

    public static World? CurrentOrNull => current;

    /// <summary>Creates a world owned by the calling thread and makes it that thread's current world.</summary>
    /// <param name="clock">The real-time clock; a <see cref="ManualClock"/> for tests and headless tools.</param>
    /// <param name="sceneName">The name of the first active scene.</param>
    public World(IClock? clock = null, string sceneName = "Main")
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        Clock = clock ?? new StopwatchClock();
        TimeState = new TimeState(Clock);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        activeScene = new Scene(sceneName);
        current = this;
        InitPlatform();
        ConnectPlatform();
    }

    public MainThreadDispatcher Dispatcher { get; } = new();

    public int MainThreadId { get; } = Environment.CurrentManagedThreadId;

    /// <summary>The real-time clock behind <see cref="TimeState.realtimeSinceStartup"/>.</summary>
    public IClock Clock { get; }

    /// <summary>Frame time, scaled and unscaled time, fixed step and frame count.</summary>
    public TimeState TimeState { get; }

    /// <summary>The routine scheduler; <see cref="RoutineScheduler.Start"/> runs routines that belong to no behaviour.</summary>
    public RoutineScheduler Routines { get; }

    internal InvokeScheduler Invokes { get; }

    public bool IsDisposed => disposed;

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene => activeScene;

    /// <summary>The scene of objects kept across scene loads, or null while there are none.</summary>
    public Scene? SurvivorScene => survivorScene;

    /// <summary>Raised after a scene load has created the new scene's objects.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Makes this world the current one of the calling thread, which must be its main thread.</summary>
    public void MakeCurrent()
    {
        CheckMainThread();
        current = this;
    }

    internal void AddRoot(SceneObject root) => activeScene.AddRoot(root);

    internal void KeepAcrossLoads(SceneObject obj)
    {
        EngineObject.CheckThread(this);
        var root = obj.transform.root.sceneObject;
        survivorScene ??= new Scene(Scene.SurvivorSceneName);
        if (root.rootScene == survivorScene) return;
        root.rootScene?.RemoveRoot(root);
        survivorScene.AddRoot(root);
    }

    /// <summary>See <see cref="Scenes.LoadScene"/>.</summary>
    public Scene LoadScene(string sceneName, Action<Scene>? populate = null)
    {
        CheckMainThread();
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ObjectDisposedException.ThrowIf(disposed, this);
        var old = activeScene;
        // The new scene is active before the old objects go, so objects their destroy hooks make
        // belong to the new scene.
        activeScene = new Scene(sceneName);
        var doomed = old.GetRootObjects();
        foreach (var root in doomed) DestroyTree(root);
        old.isLoaded = false;
        TimeState.SceneLoaded();
        populate?.Invoke(activeScene);
        RaiseSceneLoaded(activeScene);
        return activeScene;
    }

    void RaiseSceneLoaded(Scene scene)
    {
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)handler)(scene); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Throws unless called on the world's main thread (in every build).</summary>
    internal void CheckMainThread()
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException(
                $"This world belongs to thread {MainThreadId}; it was used from thread {Environment.CurrentManagedThreadId}.");
    }

    /// <summary>
    /// Destroys every object (disable and destroy hooks run, scene by scene, roots in order), stops
    /// the remaining routines and releases the thread's current-world slot.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        CheckMainThread();
        var previous = current;
        current = this;
        try
        {
            foreach (var root in activeScene.GetRootObjects()) DestroyTree(root);
            if (survivorScene is not null)
                foreach (var root in survivorScene.GetRootObjects()) DestroyTree(root);
            Routines.StopAll();
            // A tool that disposes its world without quitting must not lose unsaved preferences.
            SavePreferencesOnDispose();
            DisconnectPlatform();
        }
        finally
        {
            disposed = true;
            current = previous == this ? null : previous;
        }
    }

    partial void InitPlatform();
    partial void AfterFramePlatform();
    partial void SavePreferencesOnDispose();
}
