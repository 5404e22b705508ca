namespace Fernwick.Host;

/// <summary>
/// "GAME_LOAD_START": calls "GameLoad"."Start" with the body's text (empty without a body). Not
/// registered by the start-up command; whoever sends the message registers it.
/// </summary>
public class GameLoadCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Name != NotiConst.GAME_LOAD_START) return;
        ScriptCall.Call("GameLoad", "Start", message.Body?.ToString() ?? "");
    }
}
