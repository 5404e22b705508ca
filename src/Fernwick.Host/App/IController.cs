using System.Diagnostics.CodeAnalysis;

namespace Fernwick.Host;

/// <summary>Maps message names to command types and to listening views, and delivers messages.</summary>
public interface IController
{
    void RegisterCommand(string commandName,
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type commandType);

    void RegisterViewCommand(IView view, string[] commandNames);

    void ExecuteCommand(IMessage message);

    void RemoveCommand(string commandName);

    void RemoveViewCommand(IView view, string[] commandNames);

    bool HasCommand(string commandName);
}
