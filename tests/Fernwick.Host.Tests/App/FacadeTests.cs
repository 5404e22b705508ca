/*
 * Checks the start-up of the host and the registry behind AppFacade, in which each manager is a
 * component of the scene object called "GameManager" and is found by name. HostHarness gives every
 * test a new world and with it an empty registry. Tests of the running host call Boot first; those
 * that need a bare registry skip it and add a ProbeManager themselves. The probe types make
 * visible what happens inside a manager or a view.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class FacadeTests : IDisposable
{
    readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compared in order against both the registered names and the components on the scene object,
    /// so moving, adding or dropping a manager has to be repeated here. Name and type are listed
    /// separately because they can differ: "TimeManager" is a TimerManager.
    /// </summary>
    static readonly (string Name, Type Type)[] StartUpOrder =
    [
        ("LuaManager", typeof(LuaManager)),
        ("LayerManager", typeof(LayerManager)),
        ("UnityWebRequestManager", typeof(UnityWebRequestManager)),
        ("PanelManager", typeof(PanelManager)),
        ("SoundManager", typeof(SoundManager)),
        ("TimeManager", typeof(TimerManager)),
        ("NetworkManager", typeof(NetworkManager)),
        ("ResourceManager", typeof(ResourceManager)),
        ("ThreadManager", typeof(ThreadManager)),
        ("ObjectPoolManager", typeof(ObjectPoolManager)),
        ("CoroutineManager", typeof(CoroutineManager)),
        ("HitUpdateManager", typeof(HitUpdateManager)),
        ("GameManager", typeof(GameManager)),
        ("NotchManager", typeof(NotchManager)),
    ];

    /// <summary>
    /// Looked up again at each use, so it follows the current world. Before Boot there is no such
    /// object and the result is null despite the annotation.
    /// </summary>
    static SceneObject GameManagerObject => SceneObject.Find("GameManager")!;

    [Fact]
    public void StartUpAddsTheFourteenManagersInOrderUnderTheirNames()
    {
        host.Boot();

        var facade = AppFacade.Instance;
        Assert.Equal(StartUpOrder.Select(m => m.Name), facade.ManagerNames);
        foreach (var (name, type) in StartUpOrder) Assert.IsType(type, facade.GetManager(name));
        Assert.Equal(StartUpOrder.Select(m => m.Type), GameManagerObject.GetComponents<Manager>().Select(m => m.GetType()));
        Assert.True(facade.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.False(facade.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void MainPacesTheFramesLogsTheStartAndAddsTheScreenClick()
    {
        // Capturing has to begin before Boot, because the start message is logged during it.
        using var log = Log.Capture();

        var main = host.Boot();

        Assert.Equal(45, Application.targetFrameRate);
        Assert.Equal(0, QualitySettings.vSyncCount);
        Assert.Contains("*****************程序开始运行*********************", log.Messages(LogLevel.Info));
        Assert.NotNull(main.GetComponent<ScreenClick>());
        main.enabled = false;
        main.enabled = true;   // only the first enable starts the application
        Assert.Single(main.GetComponents<ScreenClick>());
    }

    [Fact]
    public void StartUpRunsOncePerProcess()
    {
        host.Boot();
        // Counts all components rather than just managers, so a second start would also show if it
        // added something that is not registered.
        var components = GameManagerObject.componentCount;

        AppFacade.Instance.StartUp();

        Assert.Equal(components, GameManagerObject.componentCount);
        Assert.Equal(StartUpOrder.Length, AppFacade.Instance.ManagerNames.Count);
    }

    [Fact]
    public void AddingUnderAKnownNameReturnsTheFirstManagerAndAddsNothing()
    {
        host.Boot();
        var facade = AppFacade.Instance;
        var first = facade.GetManager<TimerManager>(ManagerName.Timer);

        var again = facade.AddManager<TimerManager>(ManagerName.Timer);

        Assert.NotNull(first);
        Assert.Same(first, again);
        // The registry returning the same manager does not rule out a stray component, so the
        // scene object is checked too.
        Assert.Single(GameManagerObject.GetComponents<TimerManager>());
        // A name is one manager of one type: asking for another type fails loudly.
        Assert.Throws<InvalidCastException>(() => facade.AddManager<SoundManager>(ManagerName.Timer));
        Assert.Throws<InvalidCastException>(() => facade.GetManager<SoundManager>(ManagerName.Timer));
        // With nothing registered under the name there is nothing to cast, so the result is null
        // whatever type is asked for.
        Assert.Null(facade.GetManager<SoundManager>("NoSuchManager"));
    }

    public sealed class ProbeManager : Manager
    {
        public bool awoken;
        /// <summary>
        /// Starts as true so that the false expected by the test can only have been written by
        /// Awake.
        /// </summary>
        public bool registeredWhileAwaking = true;

        protected override void Awake()
        {
            awoken = true;
            // Runs while AddManager is still creating the component, before the name is entered,
            // so the lookup finds nothing.
            registeredWhileAwaking = facade.GetManager<ProbeManager>("Probe") is not null;
        }
    }

    [Fact]
    public void AddManagerRunsTheCreationHookInsideTheCall()
    {
        // AddManager needs an object of this name to attach to; the rest of the boot is left out
        // so that the probe is the only manager.
        _ = new SceneObject("GameManager");

        var probe = AppFacade.Instance.AddManager<ProbeManager>("Probe");

        Assert.True(probe.awoken);
        Assert.False(probe.registeredWhileAwaking);   // registered once it is created
        Assert.Same(probe, AppFacade.Instance.GetManager<ProbeManager>("Probe"));
    }

    [Fact]
    public void WithoutAGameManagerObjectAddingAManagerSaysWhatIsMissing()
    {
        // Without Boot no "GameManager" object exists. The failed call must not leave an entry
        // behind either, which the last check confirms.
        var e = Assert.Throws<InvalidOperationException>(() => AppFacade.Instance.AddManager<ProbeManager>("Probe"));

        Assert.Contains("\"GameManager\"", e.Message);
        Assert.Null(AppFacade.Instance.GetManager("Probe"));
    }

    [Fact]
    public void RemoveManagerUnregistersAndDestroysIt()
    {
        host.Boot();
        // The reference is taken before the removal because the registry cannot give it
        // afterwards; a frame is then run before its end of life is checked.
        var pools = AppFacade.Instance.GetManager<ObjectPoolManager>(ManagerName.ObjectPool)!;

        AppFacade.Instance.RemoveManager(ManagerName.ObjectPool);
        host.Driver.Step();

        Assert.Null(AppFacade.Instance.GetManager(ManagerName.ObjectPool));
        Assert.False(pools.IsAlive);
        AppFacade.Instance.RemoveManager(ManagerName.ObjectPool);   // unknown now: nothing happens
    }

    /// <summary>
    /// Passes on the accessors inherited from View as public properties, so that the test can read
    /// them. They are nullable because a view may exist before the managers do.
    /// </summary>
    public sealed class ProbeView : View
    {
        public LuaManager? Lua => LuaManager;
        public SoundManager? Sound => SoundManager;
        public TimerManager? Timer => TimerManager;
        public NetworkManager? Net => NetManager;
        public GameManager? Game => GManager;
        public HitUpdateManager? HitUpdate => hitUpdateManager;
    }

    [Fact]
    public void BaseAccessorsGiveTheRegisteredManagersOnceTheyExist()
    {
        // Creating the view before Boot makes the Lua accessor miss once. If it kept that null,
        // the comparison after the boot would fail.
        var view = new SceneObject("View").AddComponent<ProbeView>();
        Assert.Null(view.Lua);   // not registered yet: nothing, and asked again next time

        host.Boot();

        var facade = AppFacade.Instance;
        Assert.Same(facade.GetManager(ManagerName.Lua), view.Lua);
        Assert.Same(facade.GetManager(ManagerName.Sound), view.Sound);
        Assert.Same(facade.GetManager(ManagerName.Timer), view.Timer);
        Assert.Same(facade.GetManager(ManagerName.Network), view.Net);
        Assert.Same(facade.GetManager(ManagerName.Game), view.Game);
        Assert.Same(facade.GetManager(ManagerName.HitUpdate), view.HitUpdate);
    }
}
