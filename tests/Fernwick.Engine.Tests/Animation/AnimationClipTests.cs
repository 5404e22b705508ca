/*
 * Checks how clip documents are parsed and how a sampled clip poses a hierarchy. Parsing goes
 * through Clips.Parse, which validates the structure and reports the place of an error, but does
 * not look up component types or properties. Those are bound when SampleAnimation is given a root
 * object, where curves that find no target are skipped with a warning. Further tests cover tangent
 * modes, clip length and the ordering of events.
 */
namespace Fernwick.Engine.Tests.Animation;

public class AnimationClipTests
{
    /// <summary>
    /// Mixes serialized names such as m_LocalPosition with public ones such as localEulerAngles.
    /// Curves without a path drive the sampled root, and the others name children by their path
    /// below it, so the names must match the objects made by Rig.
    /// </summary>
    const string Posing = """
        { "frameRate": 30, "wrapMode": "Loop",
          "curves": [
            { "type": "Transform", "property": "m_LocalPosition.x", "keys": [[0, 0], [1, 10]], "tangents": "linear" },
            { "type": "Transform", "property": "m_LocalPosition.y", "keys": [[0, 4], [1, 4]] },
            { "type": "Transform", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 90]], "tangents": "linear" },
            { "type": "Transform", "property": "m_LocalScale.x", "keys": [[0, 1], [1, 3]], "tangents": "linear" },
            { "path": "Body", "type": "SpriteRenderer", "property": "m_Color.a", "keys": [[0, 1], [1, 0]], "tangents": "linear" },
            { "path": "Body/Badge", "type": "GameObject", "property": "m_IsActive", "keys": [[0, 1], [0.5, 0]], "tangents": "constant" },
            { "path": "Body", "type": "CurveHolder", "property": "speed", "keys": [[0, 2], [1, 4]], "tangents": "linear" },
            { "path": "Body", "type": "CurveHolder", "property": "count", "keys": [[0, 0], [1, 10]], "tangents": "linear" },
            { "path": "Body", "type": "CurveHolder", "property": "flag", "keys": [[0, 0], [1, 1]], "tangents": "linear" },
            { "path": "Body", "type": "Toggled", "property": "m_Enabled", "keys": [[0, 1], [0.5, 0]], "tangents": "constant" } ],
          "events": [ { "time": 0.5, "functionName": "Mark", "stringParameter": "half" } ] }
        """;

    /// <summary>
    /// Builds Root &gt; Body &gt; Badge to fit the paths in Posing, with the driven components on
    /// Body. The caller creates the World first.
    /// </summary>
    static (SceneObject root, SpriteRenderer body, SceneObject badge, CurveHolder holder, Toggled toggled) Rig()
    {
        var root = new SceneObject("Root");
        var body = new SceneObject("Body", typeof(SpriteRenderer), typeof(CurveHolder), typeof(Toggled));
        body.transform.SetParent(root.transform);
        var badge = new SceneObject("Badge");
        badge.transform.SetParent(body.transform);
        return (root, body.GetComponent<SpriteRenderer>()!, badge, body.GetComponent<CurveHolder>()!, body.GetComponent<Toggled>()!);
    }

    [Fact]
    public void A_clip_document_reads_curves_events_and_settings()
    {
        var clip = Clips.Parse(Posing, "pose");
        Assert.Equal("pose", clip.name);
        Assert.Equal(30f, clip.frameRate);
        Assert.Equal(WrapMode.Loop, clip.wrapMode);
        Assert.True(clip.isLooping);
        // The document gives no length, so it is taken from the last key, at 1; the event at 0.5
        // does not extend it.
        Assert.Equal(1f, clip.length);
        Assert.Equal(10, clip.curveBindings.Count);
        var e = Assert.Single(clip.events);
        Assert.Equal((0.5f, "Mark", "half"), (e.time, e.functionName, e.stringParameter));
    }

    [Fact]
    public void Sampling_poses_transforms_colours_flags_and_fields_by_path()
    {
        using var world = new World();
        var (root, body, badge, holder, toggled) = Rig();
        var clip = Clips.Parse(Posing);
        using var log = Log.Capture();
        // At a quarter of the way the linear curves give x = 10 × 0.25 = 2.5, angle 90 × 0.25 =
        // 22.5, scale 1 + 2 × 0.25 = 1.5, alpha 0.75 and speed 2 + 2 × 0.25 = 2.5.
        clip.SampleAnimation(root, 0.25f);
        Assert.Empty(log.Lines);
        Assert.Equal(new Vector3(2.5f, 4f, 0f), root.transform.localPosition);
        Assert.Equal(22.5f, root.transform.localEulerAngles.z, 3);
        Assert.Equal(1.5f, root.transform.localScale.x, 5);
        Assert.Equal(0.75f, body.color.a, 5);
        Assert.True(badge.activeSelf);
        Assert.Equal(2.5f, holder.speed, 5);
        Assert.Equal(2, holder.count);              // 2.5 rounds to even
        // The curve is at 0.25 here, so a bool is not set by just any non-zero value; at 0.75 it
        // is true.
        Assert.False(holder.flag);
        Assert.True(toggled.enabled);

        // The constant curves have passed their key at 0.5 and now hold 0, which switches off the
        // badge and the component. The count curve is at 7.5, which rounds to the even 8.
        clip.SampleAnimation(root, 0.75f);
        Assert.False(badge.activeSelf);
        Assert.True(holder.flag);
        Assert.Equal(8, holder.count);
        Assert.False(toggled.enabled);

        // With a length of 1, time 1.25 wraps to 0.25, so the badge that was switched off at 0.75
        // must come back on.
        clip.SampleAnimation(root, 1.25f);          // the clip loops
        Assert.Equal(2.5f, root.transform.localPosition.x, 4);
        Assert.True(badge.activeSelf);
    }

    [Fact]
    public void Graphic_colours_go_through_the_graphic()
    {
        using var world = new World();
        var root = new SceneObject("Root", typeof(RectTransform), typeof(Image));
        var clip = Clips.Parse("""
            { "curves": [ { "type": "Image", "property": "m_Color.a", "keys": [[0, 1], [1, 0.2]], "tangents": "linear" },
                          { "type": "RectTransform", "property": "m_AnchoredPosition.y", "keys": [[0, 0], [1, -50]], "tangents": "linear" } ] }
            """);
        // Halfway, alpha is 1 − 0.8 × 0.5 = 0.6 and the anchored y is −50 × 0.5 = −25. The cast
        // below works because the object was created with a RectTransform as its transform.
        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(0.6f, root.GetComponent<Image>()!.color.a, 5);
        Assert.Equal(-25f, ((RectTransform)root.transform).anchoredPosition.y, 4);
    }

    [Fact]
    public void Curves_that_reach_nothing_are_warned_about_and_the_rest_still_apply()
    {
        using var world = new World();
        using var log = Log.Capture();
        var root = new SceneObject("Root");
        // Six curves fail for different reasons: a missing child, an absent component, an unknown
        // type, an unknown property, a vector without an axis, and an axis that does not exist.
        // Only the last curve has a target.
        var clip = Clips.Parse("""
            { "curves": [
            { "path": "Missing", "type": "Transform", "property": "localPosition.x", "keys": [[0, 5]] },
            { "type": "SpriteRenderer", "property": "m_Color.a", "keys": [[0, 5]] },
            { "type": "NoSuchComponent", "property": "x", "keys": [[0, 5]] },
            { "type": "Transform", "property": "nothing", "keys": [[0, 5]] },
            { "type": "Transform", "property": "localPosition", "keys": [[0, 5]] },
            { "type": "Transform", "property": "localPosition.q", "keys": [[0, 5]] },
            { "type": "Transform", "property": "localPosition.z", "keys": [[0, 7]] } ] }
            """, "partly");
        clip.SampleAnimation(root, 0f);
        Assert.Equal(7f, root.transform.localPosition.z);
        // The failures are gathered into one warning that names the clip, not one warning per
        // curve.
        var warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("'partly'", warning);
        Assert.Contains("6 curve(s) drive nothing", warning);
    }

    /// <summary>
    /// Pairs a document with a fragment of the error it must cause. Places are written as
    /// zero-based paths, so curves[0].keys[0][1] is the value of the first key of the first curve.
    /// The type "T" is not itself an error, since types are not looked up while parsing.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "[]", "must be a JSON object" },
        { "{ \"curves\": 3 }", "curves: must be an array" },
        { "{ \"colour\": 1 }", "unknown key 'colour'" },
        { "{ \"frameRate\": 0 }", "frameRate: must be above 0" },
        { "{ \"wrapMode\": \"Sometimes\" }", "wrapMode: must be one of" },
        { "{ \"wrapMode\": \"Loop\", \"loop\": true }", "not both" },
        { "{ \"curves\": [ { \"type\": \"Transform\", \"keys\": [] } ] }", "curves[0]: needs 'property'" },
        { "{ \"curves\": [ { \"type\": \"Transform\", \"property\": \"x\", \"keys\": [[1, 0], [1, 2]] } ] }", "curves[0].keys[1]: times must increase" },
        { "{ \"curves\": [ { \"type\": \"Transform\", \"property\": \"x\", \"keys\": [[1, 0, 2]] } ] }", "curves[0].keys[0]: must be [time, value]" },
        { "{ \"curves\": [ { \"type\": \"Transform\", \"property\": \"x\", \"keys\": [[0, \"a\"]] } ] }", "curves[0].keys[0][1]: must be a finite number" },
        { "{ \"curves\": [ { \"type\": \"T\", \"property\": \"x\", \"keys\": [] }, { \"type\": \"T\", \"property\": \"x\", \"keys\": [] } ] }", "curves[1]: a second curve" },
        { "{ \"events\": [ { \"time\": -1, \"functionName\": \"F\" } ] }", "events[0].time: must not be negative" },
        { "{ \"events\": [ { \"time\": 1 } ] }", "events[0]: needs 'functionName'" },
        { "{ \"events\": [ { \"time\": 1, \"functionName\": \"F\", \"objectReferenceParameter\": \"x\" } ] }", "need a bundle or folder" },
        { "{ \"curves\": [ ", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_clip_documents_are_rejected_with_the_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => Clips.Parse(json, "bad.anim"));
        // The name passed to the parser leads the message, so the faulty asset can be told from
        // the error alone.
        Assert.StartsWith("bad.anim: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Too_many_keys_are_refused()
    {
        // One key over the limit, with times 0, 1, 2 and so on, so the rule that times must
        // increase is met and only the count can be refused.
        var keys = string.Join(",", Enumerable.Range(0, AnimationJson.MaxKeysPerCurve + 1).Select(i => $"[{i}, 0]"));
        var e = Assert.Throws<InvalidDataException>(() => Clips.Parse($$"""{ "curves": [ { "type": "T", "property": "x", "keys": [{{keys}}] } ] }"""));
        Assert.Contains($"at most {AnimationJson.MaxKeysPerCurve}", e.Message);
    }

    [Fact]
    public void Tangent_modes_shape_keys_given_without_tangents()
    {
        // Parses the same three keys, (0, 0), (1, 2) and (2, 2), with the given mode, so
        // differences in the results come from the tangents alone.
        AnimationCurve Curve(string mode) =>
            Clips.Parse($$"""{ "curves": [ { "type": "T", "property": "x", "tangents": "{{mode}}", "keys": [[0, 0], [1, 2], [2, 2]] } ] }""").curveBindings[0].curve;
        // Linear gives 2 × 0.25 = 0.5, while constant holds the first key's 0 right up to the key
        // at 1.
        Assert.Equal(0.5f, Curve("linear").Evaluate(0.25f), 5);
        Assert.Equal(0f, Curve("constant").Evaluate(0.99f));
        Assert.Equal(0.3125f, Curve("flat").Evaluate(0.25f), 5);   // 2 × (3s² − 2s³)
        // The middle slope spans both neighbours, (2 − 0) / (2 − 0) = 1; the first key has only
        // the next one to go by, (2 − 0) / (1 − 0) = 2.
        Assert.Equal(1f, Curve("smooth")[1].outTangent, 5);    // slope from the first key to the last
        Assert.Equal(2f, Curve("smooth")[0].outTangent, 5);    // one-sided at the ends
    }

    [Fact]
    public void Length_is_the_last_key_unless_given_and_events_stay_sorted()
    {
        var clip = Clips.MoveX(2f);
        Assert.Equal(2f, clip.length);
        // An assigned length replaces the one derived from the keys, here reaching past the last
        // key at 2.
        clip.length = 3f;
        Assert.Equal(3f, clip.length);
        clip.AddEvent(Clips.Event(0.9f, "B"));
        // Added after B but earlier in time, so it must be placed in front of it.
        clip.AddEvent(Clips.Event(0.1f, "A"));
        Assert.Equal(["A", "B"], clip.events.Select(e => e.functionName));
        // Changing an event therefore takes assigning the events back to the clip, not editing
        // what the getter returns.
        clip.events[0].functionName = "changed";                   // a copy
        Assert.Equal("A", clip.events[0].functionName);
        Assert.Equal(0f, new AnimationClip().length);
        Assert.True(new AnimationClip().empty);
    }
}

/// <summary>
/// Adds nothing to Behaviour; it gives the m_Enabled curve a component whose enabled flag can be
/// driven and read.
/// </summary>
public sealed class Toggled : Behaviour { }
