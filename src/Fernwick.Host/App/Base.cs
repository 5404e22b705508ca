/*
 * Gives derived classes typed access to the managers of one world. Each manager property hands its
 * own backing field and a ManagerName key to Cached, which returns the field if it is set and
 * otherwise looks the key up through facade. The fields belong to the object, so two instances
 * fill theirs independently.
 */
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The base of managers and views: one cached reference per well-known manager, filled on first
/// access from the registry. An accessor gives null while its manager is not registered (and asks
/// again next time).
/// </summary>
public abstract class Base : Behaviour
{
    AppFacade? m_Facade;
    LuaManager? m_LuaMgr;
    ResourceManager? m_ResMgr;
    NetworkManager? m_NetMgr;
    SoundManager? m_SoundMgr;
    TimerManager? m_TimerMgr;
    ThreadManager? m_ThreadMgr;
    ObjectPoolManager? m_ObjectPoolMgr;
    PanelManager? m_PanelMgr;
    GameManager? m_GameMgr;
    LayerManager? m_LayerMgr;
    UnityWebRequestManager? m_uwrMgr;
    CoroutineManager? m_CoroutineMgr;
    HitUpdateManager? m_HitUpdateMgr;

    /// <summary>
    /// AppFacade.Instance depends on the calling thread's world, so the first access binds this
    /// object to that registry; a later AppFacade.Reset does not rebind it.
    /// </summary>
    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected ObjectPoolManager? ObjPoolManager => Cached(ref m_ObjectPoolMgr, ManagerName.ObjectPool);

    protected PanelManager? PanelManager => Cached(ref m_PanelMgr, ManagerName.Panel);

    protected GameManager? GManager => Cached(ref m_GameMgr, ManagerName.Game);

    protected LayerManager? layerManager => Cached(ref m_LayerMgr, ManagerName.Layer);

    protected UnityWebRequestManager? unityWebRequestManager => Cached(ref m_uwrMgr, ManagerName.UWR);

    protected CoroutineManager? coroutineManager => Cached(ref m_CoroutineMgr, ManagerName.Coroutine);

    protected HitUpdateManager? hitUpdateManager => Cached(ref m_HitUpdateMgr, ManagerName.HitUpdate);

    /// <summary>
    /// Passing the field by ref lets ??= store the lookup result in the caller's own field. Once
    /// non-null, it is returned without consulting the registry again, even if the registration has
    /// changed since.
    /// </summary>
    T? Cached<T>(ref T? field, string name) where T : class => field ??= facade.GetManager<T>(name);
}
