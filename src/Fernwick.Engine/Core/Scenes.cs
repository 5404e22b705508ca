namespace Fernwick.Engine;

/// <summary>Scene loading for the world of the calling thread.</summary>
public static class Scenes
{
    /// <summary>The scene new objects go to.</summary>
    public static Scene activeScene => World.Current.ActiveScene;

    public static string activeSceneName => World.Current.ActiveScene.name;

    public static Scene GetActiveScene() => World.Current.ActiveScene;

    /// <summary>
    /// Replaces the active scene with a new, empty one of this name, at once: every object not kept
    /// across loads is destroyed (disable then destroy hooks), scene time restarts, then
    /// <paramref name="populate"/> (if any) creates the new scene's objects and
    /// <see cref="sceneLoaded"/> is raised.
    /// </summary>
    public static Scene LoadScene(string sceneName, Action<Scene>? populate = null) =>
        World.Current.LoadScene(sceneName, populate);

    /// <summary>Raised after a scene load has created the new scene's objects.</summary>
    public static event Action<Scene> sceneLoaded
    {
        add => World.Current.SceneLoaded += value;
        remove => World.Current.SceneLoaded -= value;
    }
}
