using System.Runtime.CompilerServices;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// Display cut-out detection. Registered as "NotchManager". When created it asks the device
/// bridge for the cut-out ("CheckNotch"); the answer comes back later as JSON text through the boot
/// manager's "CheckNotchCallback", which hands it to <see cref="SetNotchDataJson"/>. From the answer
/// (or an estimate for wide screens when the device reports none) it gives the horizontal inset of
/// either screen edge for the current landscape orientation, and tells its listeners when the
/// answer arrives or the orientation flips.
/// </summary>
/// <remarks>
/// Before the first answer there is no cut-out data and <see cref="GetNotch"/> gives 0: elements
/// stay where they are until the answer moves them.
/// </remarks>
public class NotchManager : Manager
{
    /// <summary>The inset assumed for a wide screen whose device reports no cut-out.</summary>
    public const float DefaultDefineNotchValue = 80f;

    /// <summary>Log line before the answer text.</summary>
    public const string AnswerLogPrefix = " 刘海回复 ";

    // One manager per world: two hosts in one process each have their own.
    static readonly ConditionalWeakTable<World, StrongBox<NotchManager?>> instances = new();

    static DeviceBridge? _ajc;

    /// <summary>The current answer; null before the first one.</summary>
    public NotchData? notchData;

    /// <summary>The raw answer text; null before the first one.</summary>
    public string? notchJson;

    /// <summary>The orientation last seen.</summary>
    public ScreenOrientation screenOrientation;

    /// <summary>The inset assumed when the device reports no cut-out on a screen wide enough to have one.</summary>
    public float defineNotchValue = DefaultDefineNotchValue;

    /// <summary>Called, in the order added, when the answer arrives or the orientation flips.</summary>
    public List<Action> events = [];

    /// <summary>The last inset <see cref="GetNotch"/> gave.</summary>
    public float notch;

    /// <summary>The manager of the calling thread's world; null when there is none.</summary>
    public static NotchManager? Instance => m_Instance;

    /// <summary>The manager of the calling thread's world: set when it is created, cleared when it is destroyed.</summary>
    public static NotchManager? m_Instance
    {
        get => World.CurrentOrNull is { } world && instances.TryGetValue(world, out var box) ? box.Value : null;
        private set
        {
            if (World.CurrentOrNull is { } world) instances.GetOrCreateValue(world).Value = value;
        }
    }

    /// <summary>The device bridge, created on first use.</summary>
    static DeviceBridge ajc => _ajc ??= new DeviceBridge();

    /// <summary>True while the screen is in the landscape-left orientation.</summary>
    public bool IsLandscapeLeft => Screen.orientation == ScreenOrientation.LandscapeLeft;

    protected override void Awake()
    {
        m_Instance = this;
        screenOrientation = Screen.orientation;
        CheckNotch();
    }

    protected override void Update()
    {
        var now = Screen.orientation;
        if (now == screenOrientation) return;
        screenOrientation = now;
        if (notchData is not null) CallListeners();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>Asks the device for its cut-out; the answer arrives later through <see cref="SetNotchDataJson"/>.</summary>
    public void CheckNotch() => ajc.CheckNotch();

    /// <summary>
    /// Takes the device's answer: keeps the text, reads it, then calls the listeners. A vendor
    /// answer with a cut-out and a reported height uses that height as the left inset; a vendor
    /// answer without a cut-out is replaced by <see cref="Estimate"/>; an answer of the standard
    /// query is used as it is. An answer that cannot be read is logged as an error and counts as a
    /// device that reports nothing (the estimate).
    /// </summary>
    public void SetNotchDataJson(string? json)
    {
        notchJson = json;
        Util.Log(AnswerLogPrefix + json);
        var data = NotchData.Parse(json, out var problem);
        if (data is null)
        {
            Util.LogError($"NotchManager: the cut-out answer is not used ({problem}); the screen size decides.");
            data = Estimate();
        }
        else if (!data.IsStandardQuery)
        {
            if (data.hasNotch)
            {
                if (data.notch_Height > 0) data.notch_left = data.notch_Height;
            }
            else data = Estimate();
        }
        notchData = data;
        CallListeners();
    }

    /// <summary>The raw answer; null before the first one.</summary>
    public string? GetNotchJson() => notchJson;

    /// <summary>
    /// The horizontal inset for an edge in the current orientation: in landscape-left the left
    /// edge takes the left inset and the right edge minus the right one; turned the other way the
    /// sides swap. 0 before the first answer. The value is kept in <see cref="notch"/>.
    /// </summary>
    public float GetNotch(NotchDir notchDir)
    {
        var data = notchData;
        if (data is null) return notch = 0f;
        var left = IsLandscapeLeft;
        notch = notchDir == NotchDir.Left
            ? (left ? data.notch_left : data.notch_right)
            : Negated(left ? data.notch_right : data.notch_left);
        return notch;
    }

    // No inset stays 0 on the right edge too, never -0 (which scripts would print as "-0.0").
    static float Negated(float inset) => inset == 0f ? 0f : -inset;

    /// <summary>Calls the listeners when an answer exists.</summary>
    public void CheckNotchEvent()
    {
        if (notchData is not null) CallListeners();
    }

    public void AddEventListener(Action? action)
    {
        if (action is not null) events.Add(action);
    }

    public void RemoveEventListener(Action? action)
    {
        if (action is not null) events.Remove(action);
    }

    /// <summary>
    /// The answer for a device that reports no cut-out: none, unless the screen scaled to the UI
    /// reference height is wider than the reference by at least <see cref="defineNotchValue"/>;
    /// then the left inset is that value.
    /// </summary>
    public NotchData Estimate()
    {
        var data = new NotchData();
        float w = Screen.width, h = Screen.height;
        var reference = AppConst.UIReferenceResolution;
        float rx = reference.x, ry = reference.y;
        if (w / h > rx / ry && defineNotchValue <= w / (h / ry) - rx) data.notch_left = defineNotchValue;
        return data;
    }

    // A snapshot, so that a listener may add or remove listeners (one removed by an earlier one is
    // not called); one that fails is logged and the others still hear of the change.
    void CallListeners()
    {
        foreach (var listener in events.ToArray())
        {
            if (!events.Contains(listener)) continue;
            try { listener(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Util.LogError("NotchManager: a cut-out listener failed: " + e.Message);
            }
        }
    }
}
