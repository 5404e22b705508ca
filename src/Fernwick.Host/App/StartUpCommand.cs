namespace Fernwick.Host;

/// <summary>
/// Registers the socket command and adds the fourteen managers to "GameManager", in this order:
/// the game manager starts the boot sequence the moment it is added, and that sequence already
/// uses the managers added before it; the notch manager comes after the boot has begun.
/// </summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        var f = facade;
        f.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        f.AddManager<LuaManager>(ManagerName.Lua);
        f.AddManager<LayerManager>(ManagerName.Layer);
        f.AddManager<UnityWebRequestManager>(ManagerName.UWR);
        f.AddManager<PanelManager>(ManagerName.Panel);
        f.AddManager<SoundManager>(ManagerName.Sound);
        f.AddManager<TimerManager>(ManagerName.Timer);
        f.AddManager<NetworkManager>(ManagerName.Network);
        f.AddManager<ResourceManager>(ManagerName.Resource);
        f.AddManager<ThreadManager>(ManagerName.Thread);
        f.AddManager<ObjectPoolManager>(ManagerName.ObjectPool);
        f.AddManager<CoroutineManager>(ManagerName.Coroutine);
        f.AddManager<HitUpdateManager>(ManagerName.HitUpdate);
        f.AddManager<GameManager>(ManagerName.Game);
        f.AddManager<NotchManager>(ManagerName.Notch);
    }
}
