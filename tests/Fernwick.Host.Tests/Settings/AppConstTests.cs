/*
 * Checks the AppConst values and the LuaConst paths against a headless world whose screen size and
 * folders the tests set themselves. Several of these statics are worked out on first read and then
 * kept, so a test must set the world up before it reads, and the constructor and Dispose reset the
 * state around each test. Reflection compares the visibility and writability of the listed members
 * with a table of what scripts may do. The remaining tests pin literal values and the way
 * orientation arguments combine.
 */
using System.Reflection;
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class AppConstTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so a world already exists when the
    /// resets below are called.
    /// </summary>
    readonly HeadlessDriver driver = new();

    /// <summary>
    /// The mark comes after the reset, so being loaded, with nothing configured, is the state a
    /// test starts from.
    /// </summary>
    public AppConstTests()
    {
        AppConst.ResetForTests();
        HostSettings.ResetForTests();
        HostSettings.MarkLoadedForTests();
    }

    /// <summary>
    /// The statics are reset while the driver's world still exists; the driver goes last.
    /// </summary>
    public void Dispose()
    {
        AppConst.ResetForTests();
        HostSettings.ResetForTests();
        driver.Dispose();
    }

    /// <summary>
    /// The reference is 1920 x 1080. A screen as narrow as that or narrower keeps the width of 1920
    /// and gains height: 1080 x 1920 gives 1920 * 1920 / 1080 = 3413.33 and the scale 1080 / 1920 =
    /// 0.5625. A wider one keeps the height of 1080 and gains width, so 2400 x 1080 stays as it is
    /// with scale 1.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920f, 1080f, 1f)]
    [InlineData(2400, 1080, 2400f, 1080f, 1f)]
    [InlineData(1080, 1920, 1920f, 3413.3333f, 0.5625f)]
    [InlineData(1280, 720, 1920f, 1080f, 0.6666667f)]   // same aspect, smaller: scale by width
    [InlineData(1024, 768, 1920f, 1440f, 0.5333333f)]   // taller than the reference
    [InlineData(3840, 1080, 3840f, 1080f, 1f)]          // wider: height stays
    public void UiResolutionFollowsTheScreenAspect(int width, int height, float realX, float realY, float scale)
    {
        // The size has to be set before the first read, since that read fixes the result.
        driver.World.ScreenState.SetSize(width, height);

        var real = AppConst.UIRealResolution;

        Assert.Equal(realX, real.x, 0.01f);
        Assert.Equal(realY, real.y, 0.01f);
        Assert.Equal(scale, AppConst.UIRealResolutionSize, 0.0001f);
    }

    /// <summary>
    /// The first read at 1080 x 1920 fixes the scale at 0.5625. If the values followed the later
    /// resize to 2400 x 1080, the scale would become 1.
    /// </summary>
    [Fact]
    public void UiResolutionKeepsTheValuesOfTheFirstRead()
    {
        driver.World.ScreenState.SetSize(1080, 1920);
        var firstReal = AppConst.UIRealResolution;
        var firstScale = AppConst.UIRealResolutionSize;

        driver.World.ScreenState.SetSize(2400, 1080);

        Assert.Equal(firstReal, AppConst.UIRealResolution);
        Assert.Equal(firstScale, AppConst.UIRealResolutionSize);
        Assert.Equal(0.5625f, firstScale);
    }

    /// <summary>
    /// Resolution and scale are cached separately. Here the scale is read on the wide screen and
    /// stays 1, while the resolution is first read on the tall one and becomes 1920 x 3413.33. The
    /// two can therefore describe different screens unless both are read at the same size.
    /// </summary>
    [Fact]
    public void EachUiCacheIsFixedByItsOwnFirstRead()
    {
        driver.World.ScreenState.SetSize(2400, 1080);
        Assert.Equal(1f, AppConst.UIRealResolutionSize);

        driver.World.ScreenState.SetSize(1080, 1920);
        Assert.Equal(1920f, AppConst.UIRealResolution.x);
        Assert.Equal(3413.33f, AppConst.UIRealResolution.y, 0.01f);
        Assert.Equal(1f, AppConst.UIRealResolutionSize);
    }

    [Fact]
    public void DerivedValues()
    {
        // FrameworkRoot is built from this folder plus "/Gantrel", so the folder must be set
        // before the property is read.
        driver.World.AppState.dataPath = "/opt/fernwick/app";

        Assert.Equal(10025, AppConst.AppConfigNumber);
        Assert.False(AppConst.LuaDebugger);
        Assert.Equal("/opt/fernwick/app/Gantrel", AppConst.FrameworkRoot);
        Assert.Equal(new Vector2(1920f, 1080f), AppConst.UIReferenceResolution);
    }

    [Fact]
    public void WebUrlStartsFromTheDeploymentSettingsAndScriptsMayReplaceIt()
    {
        Assert.Empty(AppConst.WebUrl);

        // The read above has already taken the empty list, so the state is reset before the
        // settings change; the next read then starts from HostSettings.WebUrl.
        AppConst.ResetForTests();
        HostSettings.WebUrl = ["https://updates.example.org/fernwick/wclienttaptap/"];
        Assert.Equal(new[] { "https://updates.example.org/fernwick/wclienttaptap/" }, AppConst.WebUrl);

        // Assigning replaces the list that AppConst hands out and leaves the one in HostSettings
        // alone, as the last assertion shows.
        AppConst.WebUrl = ["http://127.0.0.1:8080/"];
        Assert.Equal(new[] { "http://127.0.0.1:8080/" }, AppConst.WebUrl);
        Assert.Equal(new[] { "https://updates.example.org/fernwick/wclienttaptap/" }, HostSettings.WebUrl);
    }

    /// <summary>
    /// The second value is the orientation the screen ends up in. In these rows LandscapeLeft is
    /// taken when it is allowed, otherwise LandscapeRight, and Portrait where no landscape is
    /// given. The order of the arguments does not decide it: the third row names Portrait first and
    /// still ends in LandscapeRight.
    /// </summary>
    [Theory]
    [InlineData(new[] { ScreenOrientation.Portrait }, ScreenOrientation.Portrait)]
    [InlineData(new[] { ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight }, ScreenOrientation.LandscapeLeft)]
    [InlineData(new[] { ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeRight }, ScreenOrientation.LandscapeRight)]
    [InlineData(new[] { ScreenOrientation.Portrait, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeRight }, ScreenOrientation.LandscapeLeft)]
    public void ScreenOrientationAllowsTheUnionOfItsArguments(ScreenOrientation[] given, ScreenOrientation current)
    {
        // The array is spread into separate arguments so that calls with one, two, three and four
        // orientations are all covered.
        switch (given.Length)
        {
            case 1: AppConst.ScreenOrientation(given[0]); break;
            case 2: AppConst.ScreenOrientation(given[0], given[1]); break;
            case 3: AppConst.ScreenOrientation(given[0], given[1], given[2]); break;
            default: AppConst.ScreenOrientation(given[0], given[1], given[2], given[3]); break;
        }

        // The orientations are combined as bit flags. Unknown is the seed, which leaves the union
        // exact only as long as it carries no bits of its own.
        var union = given.Aggregate(ScreenOrientation.Unknown, (a, b) => a | b);
        Assert.Equal(union, driver.World.ScreenState.allowedOrientations);
        Assert.Equal(current, Screen.orientation);
    }

    /// <summary>
    /// Hidden means not public, Read means public but not publicly settable, and ReadWrite means
    /// both. The table below uses nameof, so renaming a member breaks the build instead of leaving
    /// a stale row, and hidden members must stay visible to this assembly.
    /// </summary>
    public enum ScriptAccess { Hidden, Read, ReadWrite }

    /// <summary>What scripts may do with each member, as the binding will expose public statics.</summary>
    public static TheoryData<string, ScriptAccess> Members => new()
    {
        { nameof(AppConst.DebugMode), ScriptAccess.Hidden },
        { nameof(AppConst.ExampleMode), ScriptAccess.Hidden },
        { nameof(AppConst.UpdateMode), ScriptAccess.Hidden },
        { nameof(AppConst.LuaEditorMode), ScriptAccess.Hidden },
        { nameof(AppConst.TimerInterval), ScriptAccess.Hidden },
        { nameof(AppConst.GameFrameRate), ScriptAccess.Hidden },
        { nameof(AppConst.vSyncCount), ScriptAccess.Hidden },
        { nameof(AppConst._UIRealResolution), ScriptAccess.Hidden },
        { nameof(AppConst._UIRealResolutionSize), ScriptAccess.Hidden },
        { nameof(AppConst.release_platform), ScriptAccess.Read },
        { nameof(AppConst.m_AppName), ScriptAccess.Read },
        { nameof(AppConst.AppName), ScriptAccess.Read },
        { nameof(AppConst.LuaTempDir), ScriptAccess.Read },
        { nameof(AppConst.AppPrefix), ScriptAccess.Read },
        { nameof(AppConst.ExtName), ScriptAccess.Read },
        { nameof(AppConst.ExtendName), ScriptAccess.Read },
        { nameof(AppConst.AssetDir), ScriptAccess.Read },
        { nameof(AppConst.game_platform), ScriptAccess.Read },
        { nameof(AppConst.AppVersion), ScriptAccess.Read },
        { nameof(AppConst.UIReferenceResolution), ScriptAccess.Read },
        { nameof(AppConst.UIRealResolution), ScriptAccess.Read },
        { nameof(AppConst.UIRealResolutionSize), ScriptAccess.Read },
        { nameof(AppConst.LuaDebugger), ScriptAccess.Read },
        { nameof(AppConst.FrameworkRoot), ScriptAccess.Read },
        { nameof(AppConst.AppConfigNumber), ScriptAccess.Read },
        { nameof(AppConst.LuaByteMode), ScriptAccess.ReadWrite },
        { nameof(AppConst.LuaBundleMode), ScriptAccess.ReadWrite },
        { nameof(AppConst.WebUrl), ScriptAccess.ReadWrite },
        { nameof(AppConst.isPureMode), ScriptAccess.ReadWrite },
        { nameof(AppConst.isEnableLog), ScriptAccess.ReadWrite },
        { nameof(AppConst.UserId), ScriptAccess.ReadWrite },
        { nameof(AppConst.SocketPort), ScriptAccess.ReadWrite },
        { nameof(AppConst.SocketAddress), ScriptAccess.ReadWrite },
        { nameof(AppConst.IsOpenScreenClick), ScriptAccess.ReadWrite },
        { nameof(AppConst.isEnableSQLite), ScriptAccess.ReadWrite },
        { nameof(AppConst.ResPathName), ScriptAccess.ReadWrite },
        { nameof(AppConst.LanguageType), ScriptAccess.ReadWrite },
        { nameof(AppConst.LuaIsInitOK), ScriptAccess.ReadWrite },
    };

    /// <summary>
    /// A change to a member's visibility or setter needs the matching change in its row. A member
    /// that has no row is not checked here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void MembersOfferScriptsExactlyTheirAccess(string name, ScriptAccess access)
    {
        // NonPublic is included so that hidden members are found and judged; without it they would
        // look as if they did not exist.
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        var field = typeof(AppConst).GetField(name, all);
        var property = typeof(AppConst).GetProperty(name, all);
        // The exclusive or fails when neither lookup finds the name, and also when both do.
        Assert.True(field is not null ^ property is not null, $"{name} should be exactly one field or property");

        // A property counts as public by its getter; its setter is judged separately below.
        bool isPublic = field?.IsPublic ?? property!.GetMethod!.IsPublic;
        // A const is a literal and a static readonly field is init-only, so neither can be
        // written. A property is writable only through a public setter, so one with a private
        // setter counts as Read.
        bool writable = field is not null
            ? !field.IsLiteral && !field.IsInitOnly
            : property!.SetMethod is { IsPublic: true };

        // Writability is compared only for members that scripts can reach; a hidden one may be a
        // constant or a variable.
        Assert.Equal(access != ScriptAccess.Hidden, isPublic);
        if (access != ScriptAccess.Hidden) Assert.Equal(access == ScriptAccess.ReadWrite, writable);
    }

    [Fact]
    public void ConstantsHoldTheirReleaseValues()
    {
        // The two arrays are matched by position, so a new constant goes at the same place in
        // both. ExtName carries the leading dot and ExtendName does not.
        Assert.Equal(
            new[] { "MERGE", "Fernwick", "Gantrel", "Lua/", "Gantrel_", ".unity3d", "unity3d", "StreamingAssets", "NuvikSDK_TAPTAP", "1.0.25" },
            new[] { AppConst.release_platform, AppConst.m_AppName, AppConst.AppName, AppConst.LuaTempDir, AppConst.AppPrefix,
             AppConst.ExtName, AppConst.ExtendName, AppConst.AssetDir, AppConst.game_platform, AppConst.AppVersion });
        Assert.Equal((45, 0, 1), (AppConst.GameFrameRate, AppConst.vSyncCount, AppConst.TimerInterval));
        // These can be changed at run time, so the check relies on the constructor's reset to have
        // put their starting values back.
        Assert.Equal((true, true, false, false, true, "Res", 1),
            (AppConst.LuaByteMode, AppConst.LuaBundleMode, AppConst.isEnableLog, AppConst.isPureMode,
             AppConst.IsOpenScreenClick, AppConst.ResPathName, AppConst.LanguageType));
    }

    [Fact]
    public void LuaConstPathsComeFromTheEngineFoldersAtFirstRead()
    {
        // The constructor does not reset LuaConst, so this test does it on entry and again in the
        // finally block. Otherwise a failed assertion would leave this test's folders cached for
        // later tests.
        LuaConst.ResetForTests();
        try
        {
            driver.World.AppState.dataPath = "/opt/fernwick/app";
            driver.World.AppState.persistentDataPath = "/var/lib/fernwick";

            // The script folder hangs off dataPath and ends in a slash; the resource folder hangs
            // off persistentDataPath, takes osDir ("Android") as a level, and has no closing
            // slash.
            Assert.Equal("/opt/fernwick/app/Gantrel/Ostrin/", LuaConst.luaDir);
            Assert.Equal("/var/lib/fernwick/Android/Lua", LuaConst.luaResDir);

            // Moving dataPath after the first read must not move luaDir, because the path was kept
            // from that read.
            driver.World.AppState.dataPath = "/elsewhere";
            Assert.Equal("/opt/fernwick/app/Gantrel/Ostrin/", LuaConst.luaDir);
            Assert.Equal(("luacore", "AB/", "Base", "Android", true, false, ""),
                (LuaConst.LuaCoreAssetBundleName, LuaConst.LuaBundleModulePrefix, LuaConst.BaseRes, LuaConst.osDir,
                 LuaConst.openLuaSocket, LuaConst.openLuaDebugger, LuaConst.GetLuaPathByName("Game")));
        }
        finally
        {
            LuaConst.ResetForTests();
        }
    }
}
