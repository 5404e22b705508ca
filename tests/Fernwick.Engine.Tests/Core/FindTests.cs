/*
 * Exercises the ways to reach scene objects and components: by path, tag, name and type, and
 * through children and parents. The path and tag tests share the tree made by BuildScene and turn
 * results into full paths with PathOf, because two objects are called UINode and a name alone
 * would not tell them apart. The remaining tests build small trees of their own to check root
 * order, refused arguments and the replacement of a transform. Each test creates its harness
 * first, since the objects and static lookups work on that harness's world.
 */
namespace Fernwick.Engine.Tests.Core;

public class FindTests
{
    /// <summary>
    /// GuiCamera/UINode/Layer1, GuiCamera/LoadNode (inactive)/Load, Pool/UINode, and a survivor "Keep";
    /// every object is tagged by its first letter.
    /// </summary>
    static void BuildScene(EngineHarness h)
    {
        var camera = h.Object("GuiCamera");
        var ui = h.Object("UINode", parent: camera);
        h.Object("Layer1", parent: ui);
        // LoadNode is switched off itself, while Load below it is only inactive through its
        // parent, so the lookups meet both kinds of inactivity.
        var load = h.Object("LoadNode", active: false, parent: camera);
        h.Object("Load", parent: load);
        var pool = h.Object("Pool");
        h.Object("UINode", parent: pool);
        var keep = h.Object("Keep");
        EngineObject.DontDestroyOnLoad(keep);
        // Going through transforms with inactive ones included reaches LoadNode and Load as well;
        // both get the tag "L", which the tag test relies on.
        foreach (var o in EngineObject.FindObjectsOfType<Transform>(includeInactive: true))
            o.sceneObject.tag = o.sceneObject.name[..1];
    }

    /// <summary>The path of the found object from its root, or null.</summary>
    static string? PathOf(SceneObject? o)
    {
        // A miss stays null, so it can be compared directly with a null expectation.
        if (o is null) return null;
        var names = new List<string>();
        // Climbs from the object to its root and inserts each name at the front: Layer1, then
        // UINode, then GuiCamera gives "GuiCamera/UINode/Layer1".
        for (var t = o.transform; t is not null; t = t.parent) names.Insert(0, t.sceneObject.name);
        return string.Join("/", names);
    }

    /// <summary>
    /// A leading slash ties the first name to a root, so "/UINode" finds nothing while "UINode"
    /// matches at any depth, and the one under GuiCamera wins over the one under Pool. An inactive
    /// object on the path or an empty segment, as in "GuiCamera//UINode" or "GuiCamera/", gives
    /// null.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "GuiCamera/UINode", "GuiCamera/UINode" },
        { "/GuiCamera/UINode", "GuiCamera/UINode" },
        { "GuiCamera/UINode/Layer1", "GuiCamera/UINode/Layer1" },
        { "UINode", "GuiCamera/UINode" },
        { "UINode/Layer1", "GuiCamera/UINode/Layer1" },
        { "Pool/UINode", "Pool/UINode" },
        { "/UINode", null },
        { "Layer1", "GuiCamera/UINode/Layer1" },
        { "Keep", "Keep" },
        { "GuiCamera/LoadNode", null },
        { "GuiCamera/LoadNode/Load", null },
        { "Load", null },
        { "GuiCamera/Missing", null },
        { "GuiCamera//UINode", null },
        { "GuiCamera/", null },
        { "/", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Find_by_path_sees_only_active_objects(string path, string? expected)
    {
        using var engine = new EngineHarness();
        BuildScene(engine);
        Assert.Equal(expected, PathOf(SceneObject.Find(path)));
    }

    /// <summary>
    /// The first name must be a direct child of GuiCamera, so the grandchild Layer1 is not found by
    /// its name alone.
    /// </summary>
    public static TheoryData<string, string?> RelativePaths => new()
    {
        { "UINode", "GuiCamera/UINode" },
        { "UINode/Layer1", "GuiCamera/UINode/Layer1" },
        { "LoadNode/Load", "GuiCamera/LoadNode/Load" },
        { "Layer1", null },
        { "UINode/", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(RelativePaths))]
    public void Transform_find_follows_a_relative_path_including_inactive_children(string path, string? expected)
    {
        using var engine = new EngineHarness();
        BuildScene(engine);
        // The starting object is active, so the static lookup finds it; inactive children are then
        // reached through its transform.
        var camera = SceneObject.Find("GuiCamera")!;
        Assert.Equal(expected, PathOf(camera.transform.Find(path)?.sceneObject));
    }

    [Fact]
    public void Find_by_tag_and_name_in_scene_order()
    {
        using var engine = new EngineHarness();
        BuildScene(engine);
        Assert.Equal("GuiCamera/UINode", PathOf(SceneObject.FindWithTag("U")));
        Assert.Equal(["GuiCamera/UINode", "Pool/UINode"], SceneObject.FindObjectsWithTag("U").Select(PathOf));
        Assert.Equal(["GuiCamera/UINode", "Pool/UINode"], SceneObject.FindObjectsByName("UINode").Select(PathOf));
        // Load carries the tag "L" just as Layer1 does, but its inactive parent hides it.
        Assert.DoesNotContain(SceneObject.FindObjectsWithTag("L"), o => o.name == "Load");
        Assert.Null(SceneObject.FindWithTag("Nope"));
        Assert.Equal("Keep", PathOf(SceneObject.FindWithTag("K")));
        Assert.True(SceneObject.Find("GuiCamera/UINode")!.CompareTag("U"));
    }

    [Fact]
    public void Scene_roots_are_listed_in_creation_order_and_follow_sibling_moves()
    {
        using var engine = new EngineHarness();
        var a = engine.Object("A");
        var b = engine.Object("B");
        var c = engine.Object("C");
        Assert.Equal([a, b, c], engine.World.ActiveScene.GetRootObjects());
        c.transform.SetAsFirstSibling();
        Assert.Equal([c, a, b], engine.World.ActiveScene.GetRootObjects());
        // Leaving the roots and coming back puts A last: C, A, B becomes C, B and then C, B, A, so
        // its index is 2.
        a.transform.SetParent(b.transform);
        a.transform.SetParent(null);
        Assert.Equal([c, b, a], engine.World.ActiveScene.GetRootObjects());
        Assert.Equal(2, a.transform.GetSiblingIndex());
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parents()
    {
        using var engine = new EngineHarness();
        var root = engine.Object("R");
        var mid = engine.Object("M", parent: root);
        // Created before L and so earlier among M's children, which is why including inactive
        // objects changes the first match from leafMarker to hiddenMarker.
        var hidden = engine.Object("H", active: false, parent: mid);
        var leaf = engine.Object("L", parent: mid);
        var rootMarker = root.AddComponent<Tagged>();
        var hiddenMarker = hidden.AddComponent<Tagged>();
        var leafMarker = leaf.AddComponent<Tagged>();
        var leafSecond = leaf.AddComponent<Tagged>();

        Assert.Same(rootMarker, root.GetComponent<Tagged>());
        Assert.Same(rootMarker, root.GetComponent(typeof(Tagged)));
        // The base type matches every component, and the transform comes before the marker that
        // was added later.
        Assert.Same(root.transform, root.GetComponent<Component>());
        // GetComponent looks at the object alone, though M has markers both above and below it.
        Assert.Null(mid.GetComponent<Tagged>());
        Assert.Equal([leafMarker, leafSecond], leaf.GetComponents<Tagged>());
        Assert.Same(leafMarker, mid.GetComponentInChildren<Tagged>());
        Assert.Same(hiddenMarker, mid.GetComponentInChildren<Tagged>(includeInactive: true));
        Assert.Equal([rootMarker, leafMarker, leafSecond], root.GetComponentsInChildren<Tagged>());
        Assert.Equal([rootMarker, hiddenMarker, leafMarker, leafSecond], root.GetComponentsInChildren<Tagged>(true));
        Assert.Same(rootMarker, mid.GetComponentInParent<Tagged>());
        Assert.Same(leafMarker, leaf.GetComponentInParent<Tagged>());
        // H is inactive, so its own marker is passed over and the search climbs past M, which has
        // none, to R.
        Assert.Same(rootMarker, hidden.GetComponentInParent<Tagged>());
        Assert.Same(hiddenMarker, hidden.GetComponentInParent<Tagged>(includeInactive: true));
        // Nearest object first, and within one object the order in which the components were
        // added.
        Assert.Equal([leafMarker, leafSecond, rootMarker], leaf.GetComponentsInParent<Tagged>());
        Assert.True(leaf.TryGetComponent<ITagged>(out var asInterface));
        Assert.Same(leafMarker, asInterface);
        Assert.Same(rootMarker, EngineObject.FindObjectOfType<Tagged>());
        // Four markers exist, but the one on the inactive H is left out.
        Assert.Equal(3, EngineObject.FindObjectsOfType<Tagged>().Length);
    }

    interface ITagged;

    sealed class Tagged : Component, ITagged;

    [Fact]
    public void Bad_tags_layers_and_component_types_are_refused_clearly()
    {
        using var engine = new EngineHarness();
        var o = engine.Object("A");
        Assert.Throws<ArgumentException>(() => o.tag = "");
        // Layer numbers serve as bit positions in an int mask, so 31 is the highest usable one.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.layer = 32);
        Assert.Contains("not a component type", Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string))).Message);
        Assert.Contains("abstract", Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(Behaviour))).Message);
        Assert.Contains("parameterless constructor", Assert.Throws<ArgumentException>(() => o.AddComponent<NeedsArgument>()).Message);
        Assert.Equal((0, 5, 8, -1), (Layers.NameToLayer("Default"), Layers.NameToLayer("UI"), Layers.NameToLayer("2D"), Layers.NameToLayer("Nope")));
        Assert.Equal("2D", Layers.LayerToName(8));
        // An unknown name adds no bit, so the mask is 32 + 256 = 288 and the call does not fail.
        Assert.Equal((1 << 5) | (1 << 8), Layers.GetMask("UI", "2D", "Nope"));
    }

    /// <summary>
    /// The primary constructor takes the place of the implicit parameterless one, so the engine has
    /// no way to create this type.
    /// </summary>
    sealed class NeedsArgument(int value) : Component
    {
        public int Value => value;
    }

    [Fact]
    public void A_rectangle_style_transform_replaces_the_plain_one_in_place()
    {
        using var engine = new EngineHarness();
        var parent = engine.Object("P");
        var o = engine.Object("O", parent: parent);
        var child = engine.Object("C", parent: o);
        o.transform.localPosition = new Vector3(1, 2, 3);
        // Kept because o.transform returns the new transform after the replacement, and the old
        // one must be shown to be dead.
        var old = o.transform;
        var replaced = o.AddComponent<WideTransform>();
        Assert.Same(replaced, o.transform);
        Assert.Same(replaced, o.GetComponent<Transform>());
        Assert.False(old.IsAlive);
        // The new transform has to take over the parent, the sibling position, the children and
        // the local values, or the object would drop out of its tree.
        Assert.Same(parent.transform, replaced.parent);
        Assert.Same(replaced, parent.transform.GetChild(0));
        Assert.Same(replaced, child.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), replaced.localPosition);
        // The WideTransform already is a Transform, so the existing one is returned and nothing is
        // replaced.
        Assert.Same(replaced, o.AddComponent<Transform>());
        // OtherTransform is not related to WideTransform, so the existing one cannot satisfy the
        // request, and a second replacement is refused.
        Assert.Throws<InvalidOperationException>(() => o.AddComponent<OtherTransform>());
        // An object must keep its transform, so it cannot be destroyed on its own.
        Assert.Throws<InvalidOperationException>(() => EngineObject.DestroyImmediate(replaced));
    }

    sealed class WideTransform : Transform;

    sealed class OtherTransform : Transform;
}
