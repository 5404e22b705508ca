using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Engine;
using Fernwick.Host;
using Fernwick.Scripting;
using Fernwick.Scripting.Interop;

// The host classes scripts reach by name. Members scripts never see are internal (or excluded
// here); members they may only read are constants, get-only or listed as read-only.
[assembly: LuaBind(typeof(AppConst))]
[assembly: LuaBind(typeof(LuaConst))]
[assembly: LuaBind(typeof(Util))]
[assembly: LuaBind(typeof(FileUtil))]
[assembly: LuaBind(typeof(FileStreamUtil))]
// Where log files go is the host's decision: nothing is written outside the data folder.
[assembly: LuaBind(typeof(GameDebugger), ReadOnly = ["LogFolder"])]
// The cut-out answer's receiver belongs to the boot manager.
[assembly: LuaBind(typeof(DeviceBridge), Exclude = ["NotchCallback"])]
[assembly: LuaBind(typeof(ManagerName))]
[assembly: LuaBind(typeof(NotiConst))]
[assembly: LuaBind(typeof(NotiData))]
[assembly: LuaBind(typeof(Base))]
[assembly: LuaBind(typeof(Manager))]
[assembly: LuaBind(typeof(View))]
// The VM, its loader and its driver are the host's own; scripts use the operations.
[assembly: LuaBind(typeof(LuaManager), Exclude = ["lua", "loader", "loop"])]
[assembly: LuaBind(typeof(LayerManager))]
[assembly: LuaBind(typeof(UnityWebRequestManager))]
[assembly: LuaBind(typeof(PanelManager))]
// Where clips come from is the host's choice.
[assembly: LuaBind(typeof(SoundManager), Exclude = ["ClipLoader"])]
[assembly: LuaBind(typeof(TimerManager))]
[assembly: LuaBind(typeof(TimerInfo))]
[assembly: LuaBind(typeof(NetworkManager))]
[assembly: LuaBind(typeof(ThreadManager))]
[assembly: LuaBind(typeof(ObjectPoolManager))]
[assembly: LuaBind(typeof(SceneObjectPool))]
[assembly: LuaBind(typeof(CoroutineManager))]
[assembly: LuaBind(typeof(HitUpdateManager))]
[assembly: LuaBind(typeof(ModuleConfig))]
[assembly: LuaBind(typeof(UpdateModeType))]
[assembly: LuaBind(typeof(LocalModuleConfig))]
[assembly: LuaBind(typeof(ModuleGameConfig))]
[assembly: LuaBind(typeof(GameManager))]
[assembly: LuaBind(typeof(NotchManager))]
// Display cut-out detection: the answer, the edges and the helper on UI elements. The simulated
// cut-out is the command line's.
[assembly: LuaBind(typeof(NotchData))]
[assembly: LuaBind(typeof(NotchDir))]
[assembly: LuaBind(typeof(NotchHelper))]
[assembly: LuaBind(typeof(BaseMultLangue))]
[assembly: LuaBind(typeof(TextMeshLean))]
[assembly: LuaBind(typeof(TextMeshProLean))]
[assembly: LuaBind(typeof(TextMeshProUGUILean))]
[assembly: LuaBind(typeof(MultlangueNoIdLean))]
[assembly: LuaBind(typeof(ImageLean))]
[assembly: LuaBind(typeof(Loading))]
[assembly: LuaBind(typeof(LoadingView))]
[assembly: LuaBind(typeof(LoadingFont))]
[assembly: LuaBind(typeof(LoadingFontData))]
[assembly: LuaBind(typeof(APKInManager))]
[assembly: LuaBind(typeof(Alert))]
[assembly: LuaBind(typeof(StartUpPrompt))]
[assembly: LuaBind(typeof(UpdateTipFailPanel))]
[assembly: LuaBind(typeof(UpdateAppTipPanel))]
[assembly: LuaBind(typeof(UpdateTipAdaptiveTextHeight))]
[assembly: LuaBind(typeof(UUpdateManager))]
[assembly: LuaBind(typeof(MultLangueManager))]
[assembly: LuaBind(typeof(MultLangueType))]
[assembly: LuaBind(typeof(MultLangueMap))]
[assembly: LuaBind(typeof(MultLangueMapData))]
[assembly: LuaBind(typeof(LanguageLoadingCfgStruct))]
[assembly: LuaBind(typeof(LanguageLoadingCfg))]
[assembly: LuaBind(typeof(LuaBehaviour))]
[assembly: LuaBind(typeof(LuaItemBehaviour))]
[assembly: LuaBind(typeof(Lua3DBehavior))]
[assembly: LuaBind(typeof(LuaAnimatorEventBehaviorString))]
[assembly: LuaBind(typeof(LuaAnimatorEventBehaviorAudioClip))]
// The platform-service hub and its facades. The hub's queue is the host's: scripts queue through
// AddMainThreadCallWaiting.
[assembly: LuaBind(typeof(NuvikSDK), Exclude = ["mainThreadCallWaiting"])]
[assembly: LuaBind(typeof(AIHelpBase))]
[assembly: LuaBind(typeof(AIHelpData))]
[assembly: LuaBind(typeof(AppsFlyerBase))]
[assembly: LuaBind(typeof(AppsFlyerData))]
[assembly: LuaBind(typeof(MaxADBase))]
[assembly: LuaBind(typeof(MaxADData))]
[assembly: LuaBind(typeof(TapTapBase))]
[assembly: LuaBind(typeof(TapTapData))]
[assembly: LuaBind(typeof(ChuanShanJiaBase))]
[assembly: LuaBind(typeof(ChuanShanJiaData))]
[assembly: LuaBind(typeof(FacebookBase))]
[assembly: LuaBind(typeof(IAPBase))]
[assembly: LuaBind(typeof(IAPProduct))]
[assembly: LuaBind(typeof(AppleLoginBase))]
[assembly: LuaBind(typeof(AppleLoginManager))]
[assembly: LuaBind(typeof(FirebaseBase))]
[assembly: LuaBind(typeof(BIBase))]
[assembly: LuaBind(typeof(BIManager))]
[assembly: LuaBind(typeof(DotManager))]

namespace Fernwick.Host;

/// <summary>
/// Binds the host into a VM: the classes named above (registered by the code the binding generator
/// writes for this assembly) and the global function <c>GetManager(name)</c>, which gives the
/// manager registered under that registry name, or nil.
/// </summary>
public static unsafe class HostBindings
{
    public const string GetManagerName = "GetManager";

    static readonly ConditionalWeakTable<LuaVM, object> registered = new();

    /// <summary>Registers the host classes and <c>GetManager</c> with <paramref name="vm"/>.</summary>
    public static void Register(LuaVM vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        vm.Register(Fernwick.Scripting.Generated.FernwickHostBindings.Register);
        RegisterGetManager(vm);
        registered.AddOrUpdate(vm, registered);
    }

    /// <summary>Registers the host with a VM made elsewhere, once.</summary>
    public static void EnsureRegistered(LuaVM vm)
    {
        ArgumentNullException.ThrowIfNull(vm);
        if (!registered.TryGetValue(vm, out _)) Register(vm);
    }

    static void RegisterGetManager(LuaVM vm)
    {
        var L = vm.State;
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            LuaMarshal.PushString(L, GetManagerName);
            vm.PushWrapped(L, &GetManager, 1);
            LuaApi.lua_rawset(L, -3);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int GetManager(IntPtr L)
    {
        try
        {
            var vm = LuaVM.Of(L);
            if (LuaApi.lua_type(L, 1) != LuaApi.TString || LuaMarshal.ToString(L, 1, out var name) != LuaErrors.Ok || name is null)
                return LuaErrors.Argument(L, LuaErrors.WrongType, 1, 1, GetManagerName, "string");
            vm.PushObject(L, AppFacade.Instance.GetManager(name));
            return 1;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }
}
