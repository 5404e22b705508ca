/*
 * Feeds JSON text to SkeletonJsonReader and checks both the data it yields and the message it
 * gives on refusal. Read throws InvalidDataException with the skeleton's name, often the path to
 * the faulty value, and the reason; TryRead turns the same fault into a logged error and null. The
 * malformed documents are kept small, so that the expected fault is the one reached. The fixture's
 * atlas is passed along because attachments are resolved to sprites while reading.
 */
namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>Reading skeleton documents: what the fixture gives, and clear refusals of malformed input.</summary>
public sealed class SkeletonJsonReaderTests
{
    [Fact]
    public void The_fixture_reads_with_durations_events_and_skins()
    {
        var data = SkeletonFixture.Data();

        Assert.Equal("arm", data.Name);
        // Bones, slots, skins and animations keep the order of the document, and the indices
        // checked below count from 0 in that order.
        Assert.Equal(["root", "arm", "hand"], data.Bones.Select(b => b.Name));
        Assert.Equal(["arm", "hand", "badge"], data.Slots.Select(s => s.Name));
        Assert.Equal(["default", "gold"], data.Skins.Select(s => s.Name));
        Assert.Equal(["wave", "slide", "ease", "fade", "taps", "idle"], data.Animations.Select(a => a.Name));
        // Nothing gives this duration, so it comes from the last key, at 1 s. "idle" has no keys
        // at all and relies on its given 0.5.
        Assert.Equal(1f, data.FindAnimation("wave")!.Duration);
        Assert.Equal(2f, data.FindAnimation("slide")!.Duration); // given, longer than its keys
        Assert.Equal(0.5f, data.FindAnimation("idle")!.Duration);
        Assert.Equal(3, data.IndexOfAnimation("fade"));
        Assert.Equal(-1, data.IndexOfAnimation("jump"));
        var step = data.FindEvent("step")!;
        Assert.Equal((1, 0.5f, "s"), (step.Int, step.Float, step.String));
        var fired = data.FindAnimation("wave")!.Events!.Events.Single();
        // The key gives only its time and the string "mid"; int 1 and float 0.5 come from the
        // definition of "step", whose own string "s" is overridden. The last 0.5 is the time.
        Assert.Equal((1, 0.5f, "mid", 0.5f), (fired.Int, fired.Float, fired.String, fired.Time)); // defaults where the key says nothing
    }

    [Fact]
    public void A_document_without_skins_gets_an_empty_default_skin_and_comments_are_allowed()
    {
        // The text also has trailing commas, which are accepted like the comment.
        var data = SkeletonJsonReader.Read("""
            // one bone, nothing drawn
            { "bones": [ { "name": "root", } ], }
            """, SkeletonFixture.Atlas(), 1f, "bare");

        // The document has no name of its own, so the name passed by the caller is used.
        Assert.Equal("bare", data.Name);
        Assert.Equal(0, data.DefaultSkin.AttachmentCount);
        Assert.Same(data.DefaultSkin, data.Skins.Single());
        Assert.Empty(data.Animations);
    }

    /// <summary>
    /// Some rules behind the cases: a parent must be listed before its child, so a forward
    /// reference fails even if the bone exists later; 1e39 is valid JSON but too large for a float,
    /// so it counts as not finite; key times may not go backwards; a timeline may not be empty; and
    /// unknown keys are refused, which catches a misspelling such as "bone" for "bones".
    /// </summary>
    [Theory]
    [InlineData("{ \"bones\": [", "not valid JSON")]
    [InlineData("[]", "at /: must be a JSON object")]
    [InlineData("{ \"bone\": [] }", "unknown key 'bone'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\", \"parent\": \"c\" }, { \"name\": \"c\", \"parent\": \"a\" } ] }", "at /bones/1/parent: parent 'c' is not a bone listed before 'b'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }", "only the first bone is the root")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"a\", \"parent\": \"a\" } ] }", "a second bone named 'a'")]
    [InlineData("{ \"bones\": [ { \"name\": \"\" } ] }", "a name must not be empty")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": \"1\" } ] }", "at /bones/0/x: must be a finite number")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"x\": 1e39 } ] }", "must be a finite number")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"b\" } ] }", "there is no bone 'b'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\", \"color\": \"red\" } ] }", "a colour is \"RRGGBB\" or \"RRGGBBAA\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": { \"default\": { \"s\": { \"x\": { \"sprite\": \"tail\" } } } } }", "the atlas 'arm' has no sprite 'tail'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"skins\": { \"default\": { \"s\": {} } } }", "at /skins/default/s: there is no slot 's'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"slots\": [ { \"name\": \"s\", \"bone\": \"a\" } ], \"skins\": { \"default\": { \"s\": { \"arm\": { \"width\": -1 } } } } }", "must not be negative")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"rotate\": [ { \"time\": 1 }, { \"time\": 0.5 } ] } } } } }", "at /animations/x/bones/a/rotate/1/time: time 0.5 comes before the previous key's 1")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"rotate\": [] } } } } }", "needs at least one key")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"spin\": [ {} ] } } } } }", "unknown key 'spin'")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"rotate\": [ { \"curve\": \"bouncy\" } ] } } } } }", "'bouncy' is not a curve")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"bones\": { \"a\": { \"rotate\": [ { \"curve\": [2, 0, 0.5, 1] } ] } } } } }", "must lie in 0..1")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": { \"x\": { \"events\": [ { \"name\": \"boom\" } ] } } }", "there is no event 'boom'")]
    [InlineData("{ \"events\": { \"e\": { \"int\": 1.5 } } }", "at /events/e/int: must be a whole number")]
    [InlineData("{ \"animations\": { \"x\": { \"duration\": -1 } } }", "the duration must not be negative")]
    [InlineData("{ \"animations\": { \"x\": { \"bones\": { \"a\": {} } } } }", "there is no bone 'a'")]
    public void Malformed_documents_are_refused_naming_the_place(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => SkeletonJsonReader.Read(json, SkeletonFixture.Atlas(), 1f, "bad"));
        // The prefix carries the name given to Read, so a log line tells which skeleton failed;
        // the rest is matched in part only, so wording around it may change.
        Assert.StartsWith("Skeleton 'bad': ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TryRead_logs_the_fault_and_returns_null()
    {
        using var capture = Log.Capture();
        // "bones" is a number here: valid JSON of the wrong kind, so the fault comes with a path,
        // unlike a syntax error.
        Assert.Null(SkeletonJsonReader.TryRead("{ \"bones\": 3 }", SkeletonFixture.Atlas(), 1f, "bad"));
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("at /bones: must be an array"));
    }

    [Fact]
    public void Limits_refuse_documents_too_deep_or_with_too_many_bones()
    {
        // One bone over the limit, each with a unique name and, after the root b0, a parent listed
        // earlier, so nothing but the count can be refused.
        var bones = string.Join(",", Enumerable.Range(0, SkeletonLimits.MaxBones + 1)
            .Select(i => i == 0 ? "{\"name\":\"b0\"}" : $"{{\"name\":\"b{i}\",\"parent\":\"b0\"}}"));
        var many = Assert.Throws<InvalidDataException>(() => SkeletonJsonReader.Read($"{{\"bones\":[{bones}]}}", SkeletonFixture.Atlas()));
        Assert.Contains($"more than {SkeletonLimits.MaxBones} entries", many.Message);

        // The brackets are balanced, so only the depth is wrong. The parser itself stops on it,
        // which is why the message speaks of invalid JSON and not of "skins" having the wrong
        // type.
        var deep = new string('[', SkeletonLimits.MaxDepth + 1) + new string(']', SkeletonLimits.MaxDepth + 1);
        Assert.Contains("not valid JSON", Assert.Throws<InvalidDataException>(() => SkeletonJsonReader.Read($"{{\"skins\":{deep}}}", SkeletonFixture.Atlas())).Message);

        // A scale of 0 would collapse every position onto one point. Just the exception type is
        // checked here, not the message.
        Assert.Throws<InvalidDataException>(() => SkeletonJsonReader.Read("{}", SkeletonFixture.Atlas(), 0f));
    }
}
