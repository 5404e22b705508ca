namespace Fernwick.Host;

/// <summary>What a message name is mapped to: a fresh command object runs for each message.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
