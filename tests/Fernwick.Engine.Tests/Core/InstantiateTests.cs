/*
 * Checks what EngineObject.Instantiate copies, remaps, shares, resets and refuses. The nested
 * types supply fields of many kinds; the main test fills a Holder in a three-level tree, copies
 * the root and compares each field of the copy with the original. The other tests cover hooks and
 * activation, placement, starting from a component or an asset, and cleaning up after a hook that
 * throws. Expected values depend on the order of the steps, above all on journal entries being
 * cleared before the copy is made.
 */
#pragma warning disable CS0649, CS0169, CS0414 // fields read and written by the copier through reflection

namespace Fernwick.Engine.Tests.Core;

public class InstantiateTests
{
    /// <summary>
    /// Holds a scene reference inside a value type, so remapping has to reach into structs, both
    /// inline and boxed.
    /// </summary>
    public struct Pair
    {
        public int a;
        public string? label;
        public SceneObject? target;
    }

    /// <summary>
    /// A plain class, neither component nor engine object, that can point to itself and back to the
    /// component that holds it.
    /// </summary>
    public sealed class Record
    {
        public string name = "";
        public List<int> values = [];
        public Record? next;
        public Holder? owner;
    }

    /// <summary>
    /// An engine object that belongs to no scene tree: a field pointing to it keeps the same asset,
    /// but it can also be copied when it is itself the original.
    /// </summary>
    public sealed class TestAsset : EngineObject
    {
        public int payload;
    }

    /// <summary>One field of each kind the copier handles, and some it must leave alone.</summary>
    public sealed class Holder : Behaviour
    {
        public int number;
        public string? text;
        public Vector3 point;
        public Pair pair;
        public int[]? numbers;
        public List<string>? names;
        public Record? record;
        public Record? sameRecord;
        public Record[]? records;
        public object? boxed;
        public SceneObject? obj;
        public Transform? childTransform;
        public Holder? peer;
        /// <summary>
        /// Declared as the base type, so the reference must be remapped by the object it points to
        /// and not by the type of the field.
        /// </summary>
        public Component? anyComponent;
        public List<SceneObject>? objects;
        public TestAsset? asset;
        public SceneObject? outside;
        public Action? callback;
        /// <summary>
        /// Dictionaries are not copied, so the copy keeps the one from its own initializer, with
        /// only "fresh" in it.
        /// </summary>
        public Dictionary<string, int> table = new() { ["fresh"] = 1 };
        /// <summary>
        /// Private, yet copied because of the attribute; notCopied below lacks it and keeps its
        /// initial -1.
        /// </summary>
        [SerializedField] int hidden;
        int notCopied = -1;
        public readonly int fixedValue = 7;
        /// <summary>
        /// Public fields are copied unless marked like this one, which stays 0 in the copy although
        /// the original holds 13.
        /// </summary>
        [NonSerialized] public int skipped;

        /// <summary>
        /// Records what number held when Awake ran, which shows whether the fields were filled in
        /// before or after the hook.
        /// </summary>
        public int seenInAwake = -1;

        public int Hidden { get => hidden; set => hidden = value; }
        public int NotCopied { get => notCopied; set => notCopied = value; }

        protected override void Awake() => seenInAwake = number;
    }

    public sealed class Marker : Component
    {
        public int value;
        public Marker? other;
    }

    [Fact]
    public void Fields_are_copied_deeply_and_references_into_the_tree_are_remapped()
    {
        using var engine = new EngineHarness();
        var outside = engine.Object("Outside");
        var asset = new TestAsset { name = "tex", payload = 9 };
        var root = engine.Object("Root");
        var child = engine.Object("Child", parent: root);
        var grandchild = engine.Object("Grand", parent: child);
        var holder = root.AddComponent<Holder>();
        var childHolder = child.AddComponent<Holder>();
        var marker = grandchild.AddComponent<Marker>();
        marker.other = marker;
        var shared = new Record { name = "r", values = [1, 2] };
        // Makes a cycle, and owner adds a second one through the component; a copier that did not
        // remember finished objects would never end.
        shared.next = shared;
        shared.owner = holder;

        holder.number = 5;
        holder.text = "hello";
        holder.point = new Vector3(1, 2, 3);
        holder.pair = new Pair { a = 4, label = "p", target = child };
        holder.numbers = [1, 2, 3];
        holder.names = ["x", "y"];
        holder.record = shared;
        holder.sameRecord = shared;
        holder.records = [shared, new Record { name = "second" }];
        holder.boxed = new Pair { a = 8, target = grandchild };
        holder.obj = root;
        holder.childTransform = child.transform;
        holder.peer = childHolder;
        holder.anyComponent = marker;
        // Mixes objects inside and outside the copied tree, so one list shows both remapping and
        // plain sharing.
        holder.objects = [child, outside, grandchild];
        holder.asset = asset;
        holder.outside = outside;
        holder.callback = () => { };
        holder.table["changed"] = 2;
        holder.Hidden = 11;
        holder.NotCopied = 12;
        holder.skipped = 13;

        var copy = EngineObject.Instantiate(root);
        var h = copy.GetComponent<Holder>()!;
        var copyChild = copy.transform.GetChild(0).sceneObject;
        var copyGrand = copyChild.transform.GetChild(0).sceneObject;

        Assert.Equal("Root(Clone)", copy.name);
        Assert.Equal(["Child", "Grand"], new[] { copyChild.name, copyGrand.name });
        Assert.Equal(5, h.number);
        // 5 and not 0, so the fields were in place before Awake ran on the copy.
        Assert.Equal(5, h.seenInAwake);
        Assert.Equal("hello", h.text);
        Assert.Equal(new Vector3(1, 2, 3), h.point);
        Assert.Equal(4, h.pair.a);
        Assert.Same(copyChild, h.pair.target);
        Assert.Equal([1, 2, 3], h.numbers!);
        Assert.NotSame(holder.numbers, h.numbers);
        Assert.Equal(["x", "y"], h.names);
        Assert.NotSame(holder.names, h.names);

        Assert.NotSame(shared, h.record);
        Assert.Equal("r", h.record!.name);
        Assert.Equal([1, 2], h.record.values);
        // One original record gives one copied record, however many fields point to it, so the
        // shared reference and the self-reference both survive.
        Assert.Same(h.record, h.sameRecord);
        Assert.Same(h.record, h.record.next);
        Assert.Same(h, h.record.owner);
        Assert.Same(h.record, h.records![0]);
        Assert.Equal("second", h.records[1].name);

        var boxed = Assert.IsType<Pair>(h.boxed);
        Assert.Equal(8, boxed.a);
        Assert.Same(copyGrand, boxed.target);
        // Guards the original: remapping inside the shared box, and not in a new one, would have
        // changed its target too.
        Assert.Same(grandchild, ((Pair)holder.boxed).target);

        Assert.Same(copy, h.obj);
        Assert.Same(copyChild.transform, h.childTransform);
        Assert.Same(copyChild.GetComponent<Holder>(), h.peer);
        var copyMarker = copyGrand.GetComponent<Marker>()!;
        Assert.Same(copyMarker, h.anyComponent);
        Assert.Same(copyMarker, copyMarker.other);
        Assert.Equal(new[] { copyChild, outside, copyGrand }, h.objects);
        Assert.Same(asset, h.asset);
        Assert.Same(outside, h.outside);

        // Delegates are dropped, so a copy does not call back into whatever the original was wired
        // to.
        Assert.Null(h.callback);
        Assert.Equal(new Dictionary<string, int> { ["fresh"] = 1 }, h.table);
        Assert.Equal(11, h.Hidden);
        Assert.Equal(-1, h.NotCopied);
        Assert.Equal(0, h.skipped);
        Assert.Equal(7, h.fixedValue);
    }

    [Fact]
    public void Inactive_children_are_copied_inactive_and_wait_for_activation()
    {
        using var engine = new EngineHarness();
        var root = engine.Object("R");
        root.AddComponent<Probe>();
        var hidden = engine.Object("H", active: false, parent: root);
        hidden.AddComponent<Probe>();
        var disabled = engine.Object("D", parent: root).AddComponent<Probe>();
        disabled.enabled = false;
        root.tag = "Player";
        hidden.layer = Layers.UI;
        // Drops the hooks journaled while the original was built, leaving only those of the copy.
        engine.Journal.Clear();

        var copy = EngineObject.Instantiate(root);

        // D is on an active object but disabled, so it gets Awake without OnEnable; H is inactive
        // and gets neither. Only the root's name gains "(Clone)", and the parent's hooks run
        // before the child's.
        Assert.Equal("R(Clone).Awake R(Clone).OnEnable D.Awake", engine.Journal.ToString());
        var copyHidden = copy.transform.GetChild(0).sceneObject;
        Assert.False(copyHidden.activeSelf);
        Assert.Equal(Layers.UI, copyHidden.layer);
        Assert.Equal("Player", copy.tag);
        Assert.False(copy.transform.GetChild(1).GetComponent<Probe>()!.enabled);
        engine.Journal.Clear();
        // Activation delivers the Awake that was held back, followed by OnEnable.
        copyHidden.SetActive(true);
        Assert.Equal("H.Awake H.OnEnable", engine.Journal.ToString());
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_with_no_hooks_run()
    {
        using var engine = new EngineHarness();
        var root = engine.Object("R", active: false);
        root.AddComponent<Probe>();
        var copy = EngineObject.Instantiate(root);
        Assert.False(copy.activeSelf);
        // The journal is not cleared in this test, so the original must have run no hook either;
        // it was switched off before its Probe was added.
        Assert.Empty(engine.Journal.Entries);
    }

    public static TheoryData<string> Placements => ["no parent", "parent, local values", "parent, world values"];

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_copy_is_placed_as_asked(string placement)
    {
        using var engine = new EngineHarness();
        var holderParent = engine.Object("OldParent");
        // With this offset the original's local (1, 2, 3) is (11, 2, 3) in the world, so local and
        // world placement give different results.
        holderParent.transform.position = new Vector3(10, 0, 0);
        var original = engine.Object("O", parent: holderParent);
        original.transform.localPosition = new Vector3(1, 2, 3);
        original.transform.localScale = new Vector3(2, 2, 2);
        var newParent = engine.Object("NewParent");
        newParent.transform.position = new Vector3(0, 100, 0);

        var copy = placement switch
        {
            "no parent" => EngineObject.Instantiate(original),
            "parent, local values" => EngineObject.Instantiate(original, newParent.transform),
            _ => EngineObject.Instantiate(original, newParent.transform, worldPositionStays: true),
        };

        var t = copy.transform;
        switch (placement)
        {
            case "no parent":
                Assert.Null(t.parent);
                // Without a new parent the copy keeps the world position, not the local one.
                Assert.Equal(new Vector3(11, 2, 3), t.position);
                Assert.Same(engine.World.ActiveScene, copy.scene);
                Assert.Equal(copy, engine.World.ActiveScene.GetRootObjects()[^1]);
                break;
            case "parent, local values":
                Assert.Same(newParent.transform, t.parent);
                Assert.Equal(new Vector3(1, 2, 3), t.localPosition);
                // The local values are kept and now count from the new parent: 100 + 2 = 102 in y.
                Assert.Equal(new Vector3(1, 102, 3), t.position);
                break;
            default:
                Assert.Same(newParent.transform, t.parent);
                Assert.Equal(new Vector3(11, 2, 3), t.position);
                // The world position is kept, so the local one is worked back from the new parent:
                // 2 - 100 = -98 in y.
                Assert.Equal(new Vector3(11, -98, 3), t.localPosition);
                break;
        }
        // Neither parent is scaled, so the local scale is the same for each placement.
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
    }

    [Fact]
    public void Instantiating_a_component_copies_its_object_and_returns_the_copied_component()
    {
        using var engine = new EngineHarness();
        var root = engine.Object("R");
        var child = engine.Object("C", parent: root);
        var marker = child.AddComponent<Marker>();
        marker.value = 3;
        var copy = EngineObject.Instantiate(marker);
        Assert.NotSame(marker, copy);
        Assert.Equal(3, copy.value);
        Assert.Equal("C(Clone)", copy.sceneObject.name);
        // The copy of C becomes a root and is not added beside the original under R.
        Assert.Null(copy.transform.parent);
    }

    [Fact]
    public void Assets_are_copied_field_by_field_and_bad_originals_are_refused()
    {
        using var engine = new EngineHarness();
        var asset = new TestAsset { name = "a", payload = 4 };
        var copy = EngineObject.Instantiate(asset);
        Assert.NotSame(asset, copy);
        // An asset keeps its plain name, where a copied scene object gains "(Clone)".
        Assert.Equal((4, "a"), (copy.payload, copy.name));

        var dead = engine.Object("Dead");
        EngineObject.DestroyImmediate(dead);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(dead));
        // Null carries no type to infer, so the type argument is spelled out; a null original gets
        // a different exception from a destroyed one.
        Assert.Throws<ArgumentNullException>(() => EngineObject.Instantiate<SceneObject>(null!));
    }

    [Fact]
    public void The_cloner_leaves_nothing_behind_when_a_copy_hook_fails()
    {
        using var engine = new EngineHarness();
        var root = engine.Object("R");
        root.AddComponent<FailingCopy>();
        var roots = engine.World.ActiveScene.rootCount;
        // Throws demands the exact type, so the hook's own exception must reach the caller without
        // being wrapped.
        Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(root));
        // R alone is counted before the call, so an equal count means the half-made copy was taken
        // out of the scene.
        Assert.Equal(roots, engine.World.ActiveScene.rootCount);
    }

    sealed class FailingCopy : Component
    {
        /// <summary>
        /// Called on the new component while the copy is being made, so throwing here interrupts
        /// Instantiate partway.
        /// </summary>
        protected override void OnCopied(Component original, CloneMap map) => throw new InvalidOperationException("cannot copy");
    }
}
