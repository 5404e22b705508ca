namespace Fernwick.Host;

/// <summary>
/// The application facade: the process-wide registry of managers and commands. Its start-up
/// command adds the managers; <see cref="StartUp"/> runs it once per process.
/// </summary>
public sealed class AppFacade : Facade
{
    static AppFacade? instance;
    static readonly object instanceGate = new();

    AppFacade() { }

    /// <summary>The singleton, created on first use.</summary>
    public static AppFacade Instance
    {
        get
        {
            var current = Volatile.Read(ref instance);
            if (current is not null) return current;
            lock (instanceGate) return instance ??= new AppFacade();
        }
    }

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

    /// <summary>Drops the singleton and the registry, as at process start.</summary>
    internal static void Reset()
    {
        lock (instanceGate)
        {
            instance = null;
            ResetRegistry();
        }
    }
}
