using System.Diagnostics.CodeAnalysis;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The registry of managers by name and the front of the command dispatcher. The managers are
/// components of the scene object "GameManager", found by name once and cached; each world has a
/// registry of its own (<see cref="HostContext.Facade"/>). Registration and delivery happen on the
/// world's main thread.
/// </summary>
public class Facade
{
    /// <summary>The scene name of the object that carries every manager.</summary>
    public const string GameManagerObjectName = "GameManager";

    protected IController? m_controller;
    SceneObject? m_GameManager;
    readonly OrderedDictionary<string, object> m_Managers = new(StringComparer.Ordinal);

    protected Facade()
    {
        InitFramework();
    }

    /// <summary>Creates the dispatcher; subclasses register their commands after calling this.</summary>
    protected virtual void InitFramework()
    {
        m_controller ??= new Controller();
    }

    IController Controller => m_controller ?? throw new InvalidOperationException("The facade has no controller.");

    /// <summary>
    /// The scene object "GameManager", looked up by name on first use and cached (again if the
    /// cached one was destroyed). Throws when the scene has none.
    /// </summary>
    public SceneObject AppGameManager
    {
        get
        {
            if (EngineObject.Alive(m_GameManager)) return m_GameManager!;
            m_GameManager = SceneObject.Find(GameManagerObjectName)
                ?? throw new InvalidOperationException(
                    $"The start-up scene has no active scene object named \"{GameManagerObjectName}\" to carry the managers.");
            return m_GameManager;
        }
    }

    public void RegisterCommand(string commandName,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType) =>
        Controller.RegisterCommand(commandName, commandType);

    public void RemoveCommand(string commandName) => Controller.RemoveCommand(commandName);

    public bool HasCommand(string commandName) => Controller.HasCommand(commandName);

    public void RegisterMultiCommand(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType,
        params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(commandNames);
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void RegisterViewCommand(IView view, string[] commandNames) => Controller.RegisterViewCommand(view, commandNames);

    public void RemoveViewCommand(IView view, string[] commandNames) => Controller.RemoveViewCommand(view, commandNames);

    /// <summary>Delivers the message on the caller's thread: its command runs before this returns.</summary>
    public void SendMessageCommand(string message, object? body = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        Controller.ExecuteCommand(new Message(message, body));
    }

    /// <summary>
    /// The manager registered under <paramref name="typeName"/>; if there is none, a new
    /// <typeparamref name="T"/> added to "GameManager" and registered. Its creation hook runs inside
    /// this call, before it is registered. A registered manager of another type is an error.
    /// </summary>
    public T AddManager<T>(string typeName) where T : Component
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (m_Managers.TryGetValue(typeName, out var existing)) return Cast<T>(typeName, existing);
        var manager = AppGameManager.AddComponent<T>();
        m_Managers[typeName] = manager;
        return manager;
    }

    /// <summary>The manager registered under <paramref name="typeName"/>, or null when none is.
    /// A registered manager of another type is an error.</summary>
    public T? GetManager<T>(string typeName) where T : class
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return m_Managers.TryGetValue(typeName, out var manager) ? Cast<T>(typeName, manager) : null;
    }

    /// <summary>The manager registered under <paramref name="typeName"/> whatever its type, or null.</summary>
    public object? GetManager(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        return m_Managers.GetValueOrDefault(typeName);
    }

    /// <summary>Unregisters the manager and destroys its component: nothing can reach it any more.</summary>
    public void RemoveManager(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        if (!m_Managers.Remove(typeName, out var manager)) return;
        if (manager is Component component) EngineObject.Destroy(component);
    }

    /// <summary>The registry names in registration order.</summary>
    public IReadOnlyList<string> ManagerNames => m_Managers.Keys.ToArray();

    static T Cast<T>(string typeName, object manager) where T : class =>
        manager as T ?? throw new InvalidCastException(
            $"The manager registered as \"{typeName}\" is a {manager.GetType().Name}, not a {typeof(T).Name}.");

    /// <summary>
    /// Forgets every manager, every command and the cached "GameManager" object, then registers the
    /// initial commands again: the registry as it was new. Holders of this facade keep a valid one.
    /// </summary>
    internal void ResetRegistry()
    {
        m_Managers.Clear();
        m_GameManager = null;
        m_controller = null;
        InitFramework();
    }
}
