/*
 * Checks how JSON templates become live scene objects: how field values bind, how ids resolve
 * inside a copy, what the tree keeps, when hooks run, how assets are looked up and what a failed
 * build leaves. The tests feed text to `Template.Parse` and then call `Instantiate`, `LoadScene`
 * or `InstantiateRoots`, reading the outcome from probe components and from `Scenes`. Each test
 * opens a `World` before it creates any object and disposes it at the end, because the active
 * scene is reached through static members. Binding tests go through `InstantiateProbe`; the others
 * parse a document of their own.
 */
namespace Fernwick.Engine.Tests.Templates;

public class TemplateInstantiationTests
{
    /// <summary>
    /// Passed to `Parse` next to the JSON text as the document's name. Warnings start with it, as
    /// the unresolved asset test checks.
    /// </summary>
    const string Path = "prefabs/Probe.json";

    /// <summary>
    /// Turns apostrophes into double quotes so that JSON fits into C# strings without escapes. A
    /// value therefore cannot contain an apostrophe itself. Applying it twice changes nothing more,
    /// which matters where a caller has already converted the fields it hands to
    /// `InstantiateProbe`.
    /// </summary>
    static string Q(string json) => json.Replace('\'', '"');

    /// <summary>
    /// Takes the inside of the `fields` object without its braces, so several pairs can be joined
    /// by commas. The probe is the first component of the root, which puts a field at
    /// `/components/0/fields/&lt;name&gt;` in messages. Without a resolver, null goes on to
    /// `Instantiate`.
    /// </summary>
    static TplFieldsProbe InstantiateProbe(string fields, IAssetResolver? resolver = null) =>
        Template.Parse(Q("{'name':'P','components':[{'type':'TplFieldsProbe','fields':{" + fields + "}}]}"), Path)
            .Instantiate(resolver)
            .GetComponent<TplFieldsProbe>()!;

    /// <summary>
    /// Each row holds the field's JSON, a reader for the bound value and the expected result.
    /// Reader and expectation are both boxed, so the expected value needs the field's exact type,
    /// hence casts such as `(sbyte)-128`. Parts left out of a vector, rect or point become 0:
    /// `[1,2]` gives (1, 2, 0) and `{'y':2}` gives (0, 2, 0). A colour without alpha gets 1
    /// instead. The second triple of `bounds` is the size, not the maximum. Whole numbers may be
    /// written as `1e2` or `3.0`, and enums as names or numbers.
    /// </summary>
    public static TheoryData<string, Func<TplFieldsProbe, object?>, object?> Values => new()
    {
        { "'i8':-128", p => p.i8, (sbyte)-128 },
        { "'u8':255", p => p.u8, (byte)255 },
        { "'i16':-32768", p => p.i16, short.MinValue },
        { "'u16':65535", p => p.u16, ushort.MaxValue },
        { "'i32':-2147483648", p => p.i32, int.MinValue },
        { "'i32':1e2", p => p.i32, 100 },
        { "'i32':3.0", p => p.i32, 3 },
        { "'u32':4294967295", p => p.u32, uint.MaxValue },
        { "'i64':-9223372036854775808", p => p.i64, long.MinValue },
        { "'u64':18446744073709551615", p => p.u64, ulong.MaxValue },
        { "'f32':-1.25", p => p.f32, -1.25f },
        { "'f32':3", p => p.f32, 3f },
        { "'f64':0.1", p => p.f64, 0.1 },
        { "'money':12.34", p => p.money, 12.34m },
        { "'flag':true", p => p.flag, true },
        { "'letter':'中'", p => p.letter, '中' },
        { "'text':'héllo 中文'", p => p.text, "héllo 中文" },
        { "'text':null", p => p.text, null },
        { "'side':'Right'", p => p.side, TplSide.Right },
        { "'side':10", p => p.side, TplSide.Up },
        { "'flags':'A, C'", p => p.flags, TplFlags.A | TplFlags.C },
        { "'flags':6", p => p.flags, TplFlags.B | TplFlags.C },
        { "'maybe':5", p => p.maybe, 5 },
        { "'maybe':null", p => p.maybe, null },
        { "'vector':[1,2,3]", p => p.vector, new Vector3(1, 2, 3) },
        { "'vector':[1,2]", p => p.vector, new Vector3(1, 2, 0) },
        { "'vector':{'y':2}", p => p.vector, new Vector3(0, 2, 0) },
        { "'v2':[1,2]", p => p.v2, new Vector2(1, 2) },
        { "'v4':{'w':1}", p => p.v4, new Vector4(0, 0, 0, 1) },
        { "'v2i':[1,-2]", p => p.v2i, new Vector2Int(1, -2) },
        { "'v3i':[1,2,3]", p => p.v3i, new Vector3Int(1, 2, 3) },
        { "'rotation':[0,0,0,1]", p => p.rotation, Quaternion.identity },
        { "'color':[1,0,0]", p => p.color, new Color(1, 0, 0, 1) },
        { "'color':{'r':1,'a':0.5}", p => p.color, new Color(1, 0, 0, 0.5f) },
        { "'color32':[255,128,0,255]", p => p.color32, new Color32(255, 128, 0, 255) },
        { "'rect':[1,2,3,4]", p => p.rect, new Rect(1, 2, 3, 4) },
        { "'rect':[[1,2],[3,4]]", p => p.rect, new Rect(1, 2, 3, 4) },
        { "'rect':{'x':1,'width':3}", p => p.rect, new Rect(1, 0, 3, 0) },
        { "'bounds':[[1,1,1],[2,4,6]]", p => (p.bounds.center, p.bounds.size), (new Vector3(1, 1, 1), new Vector3(2, 4, 6)) },
        { "'bounds':{'center':[1,1,1],'size':[2,4,6]}", p => (p.bounds.center, p.bounds.size), (new Vector3(1, 1, 1), new Vector3(2, 4, 6)) },
        { "'point':[3,-4]", p => p.point, new TplPoint(3, -4) },
        { "'point':{'y':5}", p => p.point, new TplPoint(0, 5) },
        { "'numbers':[1,2,3]", p => p.numbers, new[] { 1, 2, 3 } },
        { "'numbers':[]", p => p.numbers, Array.Empty<int>() },
        { "'numbers':null", p => p.numbers, null },
        { "'names':['a','b']", p => p.names, new List<string> { "a", "b" } },
        { "'points':[[1,2],{'x':3}]", p => ((List<TplPoint>)p.points!).ToArray(), new[] { new TplPoint(1, 2), new TplPoint(3, 0) } },
        { "'record':{'label':'r','count':2,'values':[7,8]}", p => (p.record!.label, p.record.count, string.Join(",", p.record.values)), ("r", 2, "7,8") },
        { "'records':[{'count':1},null]", p => p.records!.Select(r => r?.count).ToArray(), new int?[] { 1, null } },
        { "'hidden':42", p => p.Hidden, 42 },
    };

    /// <summary>
    /// Arrays and lists are compared element by element, so those rows need no comparer. Rows for
    /// records and bounds project to tuples or joined strings in the reader, so they compare plain
    /// values. The `points` reader casts to `List&lt;TplPoint&gt;`, so that row also requires the
    /// binder to create exactly that collection type.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_of_field_value_binds(string fields, Func<TplFieldsProbe, object?> read, object? expected)
    {
        using var world = new World();
        Assert.Equal(expected, read(InstantiateProbe(fields)));
    }

    /// <summary>
    /// One `fields` object mixes names the plain probe also has, `i32` and `hidden`, with `extra`.
    /// The value of `hidden` is read back through the `Hidden` member.
    /// </summary>
    [Fact]
    public void Fields_of_base_classes_bind_on_derived_components()
    {
        using var world = new World();
        var root = Template.Parse(Q("{'name':'P','components':[{'type':'TplDerivedProbe','fields':{'i32':5,'hidden':6,'extra':'x'}}]}"), Path)
            .Instantiate();
        var probe = root.GetComponent<TplDerivedProbe>()!;
        Assert.Equal((5, 6, "x"), (probe.i32, probe.Hidden, probe.extra));
    }

    /// <summary>
    /// Ids sit on objects as well as on components, and a string starting with `#` refers to one.
    /// The links run both ways: the root's probe names the child and its probe, which come later in
    /// the document, and the child's probe names the root. They can only be bound once the objects
    /// and components of the whole tree exist. `anything` uses the longer `ref` form.
    /// </summary>
    const string Linked = """
        { "name": "Root", "id": "root",
          "components": [ { "type": "TplFieldsProbe", "id": "rootProbe", "fields": {
              "target": "#childProbe", "targetTransform": "#child", "peer": "#child", "anyComponent": "#child",
              "objects": ["#child", "#root", null], "anything": { "ref": "#childProbe" },
              "record": { "owner": "#child" }, "records": [ { "owner": "#rootProbe" } ], "numbers": [1, 2] } } ],
          "children": [ { "name": "Child", "id": "child", "components": [
              { "type": "TplMarker" },
              { "type": "TplFieldsProbe", "id": "childProbe", "fields": { "peer": "#rootProbe", "target": "#root" } } ] } ] }
        """;

    [Fact]
    public void References_point_into_each_copy_and_copies_share_nothing_mutable()
    {
        using var world = new World();
        var template = Template.Parse(Linked, Path);
        // Both copies are made before either is checked, so a reference that leaked from one copy
        // into the other would fail an `Assert.Same`.
        var copies = new[] { template.Instantiate(), template.Instantiate() };
        foreach (var root in copies)
        {
            var child = root.transform.GetChild(0).sceneObject;
            var rootProbe = root.GetComponent<TplFieldsProbe>()!;
            var childProbe = child.GetComponent<TplFieldsProbe>()!;
            Assert.Same(child, rootProbe.target);                // a component given for an object: its object
            Assert.Same(child.transform, rootProbe.targetTransform);
            Assert.Same(childProbe, rootProbe.peer);             // an object given for a component: its component of the type
            // `#child` names an object, and a field that accepts any component receives its
            // transform, not the `TplMarker` that the document lists first.
            Assert.Same(child.transform, rootProbe.anyComponent);
            Assert.Equal(new[] { child, root, null }, rootProbe.objects!);
            Assert.Same(childProbe, rootProbe.anything);
            // The conversion from object to component also applies inside nested records: `owner`
            // was given `#child` and holds the child's probe.
            Assert.Same(childProbe, rootProbe.record!.owner);
            Assert.Same(rootProbe, rootProbe.records![0].owner);
            Assert.Same(rootProbe, childProbe.peer);
            Assert.Same(root, childProbe.target);
        }
        var (a, b) = (copies[0].GetComponent<TplFieldsProbe>()!, copies[1].GetComponent<TplFieldsProbe>()!);
        Assert.NotSame(a.record, b.record);
        Assert.NotSame(a.records, b.records);
        Assert.NotSame(a.objects, b.objects);
        // Writing into the first copy's array must reach neither the second copy nor a copy made
        // afterwards. The later one would show 99 if the template handed out an array that it
        // keeps.
        a.numbers![0] = 99;
        Assert.Equal(new[] { 1, 2 }, b.numbers);
        Assert.Equal(new[] { 1, 2 }, template.Instantiate().GetComponent<TplFieldsProbe>()!.numbers);
    }

    [Fact]
    public void The_tree_keeps_names_order_tags_layers_flags_and_transforms()
    {
        using var world = new World();
        // The layer is given by name on the root and by number on A. A1 and B1 leave most entries
        // out, to show the defaults.
        var template = Template.Parse("""
            { "name": "Panel", "tag": "Respawn", "layer": "UI",
              "children": [
                { "name": "A", "active": false, "layer": 8, "children": [ { "name": "A1" } ] },
                { "name": "B", "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
                  "children": [ { "name": "B1", "transform": { "position": { "x": -1 } } } ] } ] }
            """, Path);
        // The top-level key decides the kind of document: `name` makes a prefab, `scene` makes a
        // scene.
        Assert.Equal(("Panel", false), (template.Name, template.IsScene));

        var root = template.Instantiate();
        Assert.Equal(("Panel", "Respawn", Layers.UI, true), (root.name, root.tag, root.layer, root.activeInHierarchy));
        Assert.Contains(root, Scenes.activeScene.GetRootObjects());
        var a = root.transform.GetChild(0).sceneObject;
        var a1 = a.transform.GetChild(0).sceneObject;
        var b = root.transform.GetChild(1);
        Assert.Equal(2, root.transform.childCount);
        Assert.Equal(("A", false, false, 8), (a.name, a.activeSelf, a.activeInHierarchy, a.layer));
        // A1 is active itself but not in the hierarchy, because A is switched off. Tag and layer
        // are not inherited: under a parent on layer 8 it still has `Untagged` and layer 0.
        Assert.Equal(("A1", true, false, "Untagged", 0), (a1.name, a1.activeSelf, a1.activeInHierarchy, a1.tag, a1.layer));
        Assert.Equal("B", b.name);
        Assert.Equal(new Vector3(1, 2, 3), b.localPosition);
        // Three numbers for a rotation are Euler angles in degrees, while the four in the value
        // table are a quaternion. The angle between the two rotations is compared, since the
        // components may differ by rounding.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), b.localRotation) < 0.01f);
        Assert.Equal(new Vector3(2, 2, 2), b.localScale);
        // Only `x` was given, so `y` and `z` stay 0.
        Assert.Equal(new Vector3(-1, 0, 0), b.GetChild(0).localPosition);
        Assert.Equal(new Vector3(1, 1, 1), root.transform.localScale);
    }

    /// <summary>
    /// The root's partner is declared after it, in the last child. Sleeper is inactive, Deep is
    /// active below it, and Late carries one enabled and one disabled probe, so each way of
    /// delaying a hook occurs once.
    /// </summary>
    const string Lives = """
        { "name": "Root", "components": [ { "type": "TplLifeProbe", "fields": { "value": 7, "partner": "#late" } } ],
          "children": [
            { "name": "Sleeper", "active": false, "components": [ { "type": "TplLifeProbe", "fields": { "value": 8 } } ],
              "children": [ { "name": "Deep", "components": [ { "type": "TplLifeProbe" } ] } ] },
            { "name": "Late", "components": [ { "type": "TplLifeProbe", "id": "late" }, { "type": "TplLifeProbe", "enabled": false } ] } ] }
        """;

    [Fact]
    public void Hooks_run_once_the_copy_is_complete_and_inactive_objects_wait_for_activation()
    {
        using var world = new World();
        var root = Template.Parse(Lives, Path).Instantiate();
        var rootProbe = root.GetComponent<TplLifeProbe>()!;
        var sleeper = root.transform.Find("Sleeper")!.sceneObject;
        var deep = root.transform.Find("Sleeper/Deep")!.GetComponent<TplLifeProbe>()!;
        var late = root.transform.Find("Late")!.GetComponents<TplLifeProbe>();

        Assert.Equal(["Awake", "OnEnable"], rootProbe.calls);
        // The probe notes what it saw during `Awake`. Seeing 7 and a partner there proves that
        // fields and references are bound across the whole tree before the first hook runs.
        Assert.Equal((7, true), (rootProbe.valueSeenInAwake, rootProbe.partnerSeenInAwake));
        Assert.Same(late[0], rootProbe.partner);
        Assert.Empty(sleeper.GetComponent<TplLifeProbe>()!.calls);
        Assert.Empty(deep.calls);
        Assert.Equal(["Awake", "OnEnable"], late[0].calls);
        // A disabled component on an active object still gets `Awake`; only `OnEnable` is held
        // back.
        Assert.Equal(["Awake"], late[1].calls);
        Assert.False(late[1].enabled);

        // Activating Sleeper also wakes Deep, which was waiting only for its parent. The bound
        // value 8 has to survive until this late `Awake`.
        sleeper.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], sleeper.GetComponent<TplLifeProbe>()!.calls);
        Assert.Equal(8, sleeper.GetComponent<TplLifeProbe>()!.valueSeenInAwake);
        Assert.Equal(["Awake", "OnEnable"], deep.calls);
    }

    [Theory]
    [InlineData(false, true)]   // an inactive template root
    [InlineData(true, false)]   // an active root under an inactive parent
    public void Copies_that_are_not_active_in_the_hierarchy_get_no_hooks(bool rootActive, bool parentActive)
    {
        using var world = new World();
        var parent = new SceneObject("Parent");
        // The offset tells local from world placement. The template's position is local to the
        // parent, so (1, 2, 3) must come back unchanged; keeping it as a world position would give
        // (-9, 2, 3).
        parent.transform.position = new Vector3(10, 0, 0);
        parent.SetActive(parentActive);
        var json = Q("{'name':'P','active':" + (rootActive ? "true" : "false")
            + ",'transform':{'position':[1,2,3]},'components':[{'type':'TplLifeProbe'}]}");
        var root = Template.Parse(json, Path).Instantiate(parent: parent.transform);

        Assert.Same(parent.transform, root.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.localPosition);
        Assert.Equal(rootActive, root.activeSelf);
        Assert.Empty(root.GetComponent<TplLifeProbe>()!.calls);

        // In each case one of these two calls changes nothing and the other makes the copy active
        // in the hierarchy. The hooks must then run exactly once.
        parent.SetActive(true);
        root.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], root.GetComponent<TplLifeProbe>()!.calls);
    }

    /// <summary>
    /// Answers from a dictionary keyed by bundle and asset name and returns null for an unknown
    /// key. The asset name `throws` raises an `IOException` instead. Requests are recorded first,
    /// so failed ones are listed too.
    /// </summary>
    sealed class FakeResolver(Dictionary<(string, string), EngineObject> assets) : IAssetResolver
    {
        public List<(string Bundle, string Name, Type Type)> Requests { get; } = [];

        public EngineObject? Resolve(string bundleName, string assetName, Type type)
        {
            Requests.Add((bundleName, assetName, type));
            if (assetName == "throws") throw new IOException("disk gone");
            return assets.GetValueOrDefault((bundleName, assetName));
        }
    }

    [Fact]
    public void Asset_references_resolve_through_the_resolver_with_the_requested_type()
    {
        using var world = new World();
        var button = new TplAsset { name = "btn" };
        var resolver = new FakeResolver(new() { [("ui/common.unity3d", "btn")] = button });
        var probe = InstantiateProbe(
            "'asset':{'asset':{'bundle':'ui/common.unity3d','name':'btn'}}," +
            "'anything':{'asset':{'bundle':'ui/common.unity3d','name':'btn','type':'TplAsset'}}", resolver);

        Assert.Same(button, probe.asset);
        Assert.Same(button, probe.anything);
        // The resolver is asked once per field, in document order, even for the same asset. The
        // first request takes its type from the field's declaration, the second from the `type`
        // entry in the JSON.
        Assert.Equal([("ui/common.unity3d", "btn", typeof(TplAsset)), ("ui/common.unity3d", "btn", typeof(TplAsset))], resolver.Requests);
    }

    /// <summary>
    /// The rows cover a null answer, an answer of the wrong type, an exception and no resolver at
    /// all. In the last row the dictionary does hold `btn`, but the resolver is not passed on.
    /// </summary>
    [Theory]
    [InlineData("missing", true, "asset 'missing' of bundle 'b' (TplAsset) not found")]
    [InlineData("other", true, "asset 'other' of bundle 'b' is a TplOtherAsset, the field needs TplAsset")]
    [InlineData("throws", true, "asset 'throws' of bundle 'b' left empty: the resolver failed: disk gone")]
    [InlineData("btn", false, "asset 'btn' of bundle 'b' left empty: no asset resolver was given")]
    public void Unresolved_assets_leave_the_field_empty_with_a_warning(string asset, bool withResolver, string warning)
    {
        using var world = new World();
        using var log = Log.Capture();
        var resolver = new FakeResolver(new() { [("b", "btn")] = new TplAsset(), [("b", "other")] = new TplOtherAsset() });
        var probe = InstantiateProbe(Q("'i32':1,'asset':{'asset':{'bundle':'b','name':'" + asset + "'}}"), withResolver ? resolver : null);

        Assert.Null(probe.asset);
        // A failed asset costs only its own field; the others on the component still bind.
        Assert.Equal(1, probe.i32);
        // On failure the captured messages are printed, so the actual wording can be compared.
        Assert.True(log.Contains(LogLevel.Warning, $"{Path}: /components/0/fields/asset: {warning}"),
            string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    /// <summary>
    /// A scene document has `scene` and a list of `objects` in place of a single named root.
    /// </summary>
    const string StartScene = """
        { "scene": "Start", "objects": [
            { "name": "GameManager", "id": "gm" },
            { "name": "GuiCamera", "children": [ { "name": "UINode" } ] },
            { "name": "Third", "components": [ { "type": "TplFieldsProbe", "fields": { "target": "#gm" } } ] } ] }
        """;

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_and_creates_the_roots_in_order()
    {
        using var world = new World();
        var old = new SceneObject("Old");
        var template = Template.Parse(StartScene, "scenes/Start.json");
        Assert.Equal(("Start", true, "Start"), (template.Name, template.IsScene, template.SceneName));
        Assert.Equal(["GameManager", "GuiCamera", "Third"], template.RootNames);

        var scene = template.LoadScene();

        Assert.Equal("Start", Scenes.activeSceneName);
        Assert.Same(Scenes.activeScene, scene);
        // Loading destroys what the active scene held before.
        Assert.False(old.IsAlive);
        var roots = scene.GetRootObjects();
        Assert.Equal(["GameManager", "GuiCamera", "Third"], roots.Select(r => r.name));
        Assert.NotNull(SceneObject.Find("GuiCamera/UINode"));
        // Ids are shared by the whole document, so a component under the third root can refer to
        // the first root.
        Assert.Same(roots[0], roots[2].GetComponent<TplFieldsProbe>()!.target);
    }

    [Fact]
    public void Scene_and_prefab_documents_keep_to_their_own_operations()
    {
        using var world = new World();
        var scene = Template.Parse(StartScene, "scenes/Start.json");
        var prefab = Template.Parse("""{ "name": "P" }""", Path);
        // `Instantiate` returns a single root, so it refuses a scene document, and `LoadScene`
        // refuses a prefab.
        Assert.Throws<InvalidOperationException>(() => scene.Instantiate());
        Assert.Throws<InvalidOperationException>(() => prefab.LoadScene());

        var kept = new SceneObject("Kept");
        var added = scene.InstantiateRoots();
        // Unlike `LoadScene`, `InstantiateRoots` keeps the existing objects and appends the new
        // roots after them in document order. It accepts prefabs too, giving one root.
        Assert.Equal(["Kept", "GameManager", "GuiCamera", "Third"], Scenes.activeScene.GetRootObjects().Select(r => r.name));
        Assert.Equal(3, added.Count);
        Assert.Equal("P", prefab.InstantiateRoots().Single().name);
    }

    [Fact]
    public void A_copy_that_fails_to_build_leaves_nothing_behind()
    {
        using var world = new World();
        // The exploding component comes last, after the root, A and their components in document
        // order, so there is a partial tree to clean up.
        var template = Template.Parse("""
            { "name": "Root", "components": [ { "type": "TplLifeProbe" } ],
              "children": [ { "name": "A", "components": [ { "type": "TplMarker" } ] },
                            { "name": "B", "components": [ { "type": "TplExploding" } ] } ] }
            """, Path);

        var e = Assert.Throws<TemplateException>(() => template.Instantiate());

        // The location is a path into the JSON with indices from zero: the second child's first
        // component.
        Assert.Equal("/children/1/components/0", e.Location);
        Assert.Contains("boom", e.Reason);
        Assert.Empty(Scenes.activeScene.GetRootObjects());
    }
}
