using System.Diagnostics.CodeAnalysis;

namespace Fernwick.Host;

/// <summary>
/// The command dispatcher. A command is registered as a type, so every delivered message runs on a
/// fresh command object; views registered for a name get the message after its command ran.
/// Delivery happens on the sender's thread, outside the lock, so a command may register or send.
/// </summary>
public class Controller : IController
{
    protected readonly Dictionary<string, Type> m_commandMap = new(StringComparer.Ordinal);
    protected readonly Dictionary<IView, List<string>> m_viewCmdMap = new(ReferenceEqualityComparer.Instance);
    protected readonly object m_syncRoot = new();

    public virtual void RegisterCommand(string commandName,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        ArgumentNullException.ThrowIfNull(commandType);
        if (!typeof(ICommand).IsAssignableFrom(commandType) || commandType.IsAbstract || commandType.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{commandType.FullName} is not a command: it must implement ICommand and have a public parameterless constructor.", nameof(commandType));
        lock (m_syncRoot) m_commandMap[commandName] = commandType;
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) m_viewCmdMap[view] = names = new List<string>();
            foreach (var name in commandNames)
                if (name is not null && !names.Contains(name)) names.Add(name);
        }
    }

    /// <summary>Runs the command registered for the message's name, then notifies the views that
    /// listen to it. A name with neither is dropped.</summary>
    public virtual void ExecuteCommand(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Type? commandType;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            m_commandMap.TryGetValue(message.Name, out commandType);
            foreach (var (view, names) in m_viewCmdMap)
                if (names.Contains(message.Name)) (views ??= new List<IView>()).Add(view);
        }
        if (commandType is not null) CreateCommand(commandType).Execute(message);
        if (views is null) return;
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RemoveCommand(string commandName)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        lock (m_syncRoot) m_commandMap.Remove(commandName);
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(commandNames);
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var names)) return;
            foreach (var name in commandNames) names.Remove(name);
            if (names.Count == 0) m_viewCmdMap.Remove(view);
        }
    }

    public virtual bool HasCommand(string commandName)
    {
        ArgumentNullException.ThrowIfNull(commandName);
        lock (m_syncRoot) return m_commandMap.ContainsKey(commandName);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Command types are registered with their parameterless constructor kept.")]
    static ICommand CreateCommand(Type commandType) => (ICommand)Activator.CreateInstance(commandType)!;
}
