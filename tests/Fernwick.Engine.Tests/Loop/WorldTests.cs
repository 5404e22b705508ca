using Fernwick.Engine.Tests.Core;

namespace Fernwick.Engine.Tests.Loop;

public class WorldTests
{
    [Fact]
    public void Loading_a_scene_destroys_all_but_the_kept_objects()
    {
        using var engine = new EngineHarness();
        var doomed = engine.Object("Doomed");
        doomed.AddComponent<Probe>();
        var keptRoot = engine.Object("Kept");
        var keptChild = engine.Object("KeptChild", parent: keptRoot);
        keptChild.AddComponent<Probe>();
        EngineObject.DontDestroyOnLoad(keptChild.GetComponent<Probe>());
        var loaded = new List<string>();
        Scenes.sceneLoaded += s => loaded.Add(s.name + ":" + s.rootCount);
        var oldScene = Scenes.activeScene;
        engine.Journal.Clear();

        var scene = Scenes.LoadScene("Garden", s => engine.Object("Fresh"));

        Assert.Equal("Doomed.OnDisable Doomed.OnDestroy", engine.Journal.ToString());
        Assert.False(doomed.IsAlive);
        Assert.True(keptRoot.IsAlive && keptChild.IsAlive);
        Assert.Equal("Garden", Scenes.activeSceneName);
        Assert.Same(scene, Scenes.GetActiveScene());
        Assert.False(oldScene.isLoaded);
        Assert.Equal(["Garden:1"], loaded);
        Assert.Equal(Scene.SurvivorSceneName, keptChild.scene.name);
        Assert.Same(keptChild, SceneObject.Find("Kept/KeptChild"));
        Assert.Equal("Fresh", scene.GetRootObjects()[0].name);
        Assert.Throws<ArgumentException>(() => Scenes.LoadScene(""));
    }

    [Fact]
    public void Dispatched_work_runs_once_on_the_main_thread_in_the_frame()
    {
        using var engine = new EngineHarness();
        var ranOn = new List<(int thread, int frame)>();
        var dispatcher = engine.World.Dispatcher;
        var mainThread = Environment.CurrentManagedThreadId;
        var worker = new Thread(() => dispatcher.Post(() => ranOn.Add((Environment.CurrentManagedThreadId, Time.frameCount))));
        worker.Start();
        worker.Join();
        Assert.Empty(ranOn);
        engine.Frames(2);
        Assert.Equal([(mainThread, 1)], ranOn);
    }

#if DEBUG
    [Fact]
    public void Engine_objects_touched_off_the_main_thread_fail_fast()
    {
        using var engine = new EngineHarness();
        var o = engine.Object("A");
        Exception? seen = null;
        var worker = new Thread(() =>
        {
            try { o.SetActive(false); }
            catch (Exception e) { seen = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Contains("main thread", seen!.Message);
        Assert.True(o.activeSelf);
    }
#endif

    [Fact]
    public void The_frame_refuses_other_threads_and_reentry()
    {
        using var engine = new EngineHarness();
        Exception? seen = null;
        var worker = new Thread(() =>
        {
            try { engine.World.Frame(0.1f); }
            catch (Exception e) { seen = e; }
        });
        worker.Start();
        worker.Join();
        Assert.IsType<InvalidOperationException>(seen);

        using var log = Log.Capture();
        engine.Object("A").AddComponent<Probe>().onUpdate = _ => engine.World.Frame(0.1f);
        engine.Frames(1);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("called from inside a frame"));
        Assert.Equal(1, engine.World.TimeState.frameCount);
    }

    [Fact]
    public void The_headless_driver_runs_until_a_condition_or_a_limit()
    {
        using var engine = new EngineHarness();
        var before = new List<int>();
        engine.Driver.BeforeFrame += w => before.Add(w.TimeState.frameCount);
        Assert.True(engine.Driver.RunUntil(() => Time.frameCount == 3, maxFrames: 10));
        Assert.Equal([0, 1, 2], before);
        Assert.False(engine.Driver.RunUntil(() => false, maxFrames: 2));
        Assert.Equal(5, engine.Driver.FramesRun);
        Assert.Equal(5 * HeadlessDriver.DefaultFrameTime, (float)engine.Driver.Clock.Now);
        var realClock = new World();
        Assert.Throws<ArgumentException>(() => new HeadlessDriver(realClock));
        realClock.Dispose();
        engine.World.MakeCurrent();
        Assert.Same(engine.World, World.Current);
    }

    [Fact]
    public void Disposing_the_world_destroys_everything_and_frees_the_thread()
    {
        var driver = new HeadlessDriver();
        var o = new SceneObject("A");
        var survivor = new SceneObject("S");
        EngineObject.DontDestroyOnLoad(survivor);
        driver.World.Dispose();
        Assert.False(o.IsAlive);
        Assert.False(survivor.IsAlive);
        Assert.Null(World.CurrentOrNull);
        Assert.Throws<InvalidOperationException>(() => new SceneObject("late"));
        Assert.Throws<ObjectDisposedException>(() => driver.World.Frame(0.1f));
        Assert.Equal(0, driver.RunFrames(3));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        // A bare driver: the harness journals every frame, which allocates.
        using var driver = new HeadlessDriver();
        driver.World.TimeState.fixedDeltaTime = EngineHarness.FrameTime;
        for (var i = 0; i < 20; i++)
        {
            var o = new SceneObject("O" + i);
            o.AddComponent<Counter>();
            o.AddComponent<Inert>();
            o.AddComponent<Counter>().StartRoutine(Ticker());
        }
        driver.RunFrames(10, EngineHarness.FrameTime);
        var before = GC.GetAllocatedBytesForCurrentThread();
        driver.RunFrames(100, EngineHarness.FrameTime);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    static readonly WaitSeconds shortWait = new(EngineHarness.FrameTime);

    static System.Collections.IEnumerator Ticker()
    {
        while (true)
        {
            yield return null;
            yield return shortWait;
            yield return WaitEndOfFrame.Instance;
            yield return WaitFixedStep.Instance;
        }
    }

    sealed class Counter : Behaviour
    {
        public int count;
        protected override void FixedUpdate() => count++;
        protected override void Update() => count++;
        protected override void LateUpdate() => count++;
    }
}
