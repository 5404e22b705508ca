namespace Fernwick.Engine.Tests.Core;

/// <summary>
/// A headless world for one test, with a journal that probe behaviours write their hooks into.
/// Create it inside the test method (<c>using var engine = new EngineHarness();</c>): the world and
/// the journal belong to the test's thread, so tests run side by side without sharing anything.
/// </summary>
sealed class EngineHarness : IDisposable
{
    /// <summary>1/32 s: exact in binary, so sums of frame times stay exact.</summary>
    public const float FrameTime = 1f / 32f;

    [ThreadStatic] static Journal? currentJournal;

    public EngineHarness(float fixedDeltaTime = FrameTime)
    {
        Journal = new Journal();
        currentJournal = Journal;
        Driver = new HeadlessDriver();
        World.TimeState.fixedDeltaTime = fixedDeltaTime;
        Driver.BeforeFrame += w => Journal.Add("#" + (w.TimeState.frameCount + 1));
    }

    public static Journal CurrentJournal => currentJournal ?? throw new InvalidOperationException("No harness on this thread.");

    public Journal Journal { get; }
    public HeadlessDriver Driver { get; }
    public World World => Driver.World;

    public void Frames(int count = 1, float frameTime = FrameTime) => Driver.RunFrames(count, frameTime);

    public SceneObject Object(string name, bool active = true, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    public void Dispose()
    {
        Driver.Dispose();
        if (currentJournal == Journal) currentJournal = null;
    }
}

/// <summary>What happened, in order, as short entries such as "A.Awake" or "#2" (a frame began).</summary>
sealed class Journal
{
    readonly List<string> entries = [];

    public void Add(string entry) => entries.Add(entry);

    public void Clear() => entries.Clear();

    public IReadOnlyList<string> Entries => entries;

    public override string ToString() => string.Join(" ", entries);
}

/// <summary>Writes every life-cycle hook into the harness journal as "objectName.Hook".</summary>
class Probe : Behaviour
{
    readonly Journal journal = EngineHarness.CurrentJournal;

    /// <summary>Optional extra actions, run inside the hook after it is journaled.</summary>
    public Action<Probe>? onAwake, onEnable, onUpdate;

    protected virtual string Label => name;

    void Note(string hook) => journal.Add(Label + "." + hook);

    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected override void Start() { Note("Start"); }
    protected override void FixedUpdate() { Note("FixedUpdate"); }
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { Note("LateUpdate"); }
    protected override void OnDisable() { Note("OnDisable"); }
    protected override void OnDestroy() { Note("OnDestroy"); }
}

/// <summary>A second probe type, so two probes on one object can be told apart ("A/B.Awake").</summary>
sealed class ProbeB : Probe
{
    protected override string Label => name + "/B";
}

/// <summary>Overrides no hook at all.</summary>
sealed class Inert : Behaviour
{
}
