namespace Fernwick.Host;

/// <summary>
/// The application facade: the registry of managers and commands of the calling thread's world
/// (one per world, held by its <see cref="HostContext"/>). Its start-up command adds the managers;
/// <see cref="StartUp"/> runs it once per registry.
/// </summary>
public sealed class AppFacade : Facade
{
    AppFacade() { }

    /// <summary>The registry of the calling thread's world, created on first use.</summary>
    public static AppFacade Instance => HostContext.Current.Facade;

    /// <summary>A fresh registry, for the world context that holds it.</summary>
    internal static AppFacade Create() => new();

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Sends "StartUp", then removes its command: a second call does nothing.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Drops the calling thread's world's registry, as before its first use.</summary>
    internal static void Reset() => HostContext.Current.ResetFacade();
}
