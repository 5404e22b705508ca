/*
 * Checks the tweening API as Lua sees it: chained settings, eases, sequences, callbacks, control
 * by target or id, and errors. A test creates tweens in one script, advances time with the driver
 * and then reads positions or logs with another script, so whatever it inspects later is kept in
 * Lua globals. Time moves only when the driver steps, so the values after a given number of frames
 * are exact. Lua errors raised while a tween plays end up in the captured log, whereas bad calls
 * throw from Run.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>Tweens built from scripts: settings and property tweens called on the objects they
/// extend, Lua functions as callbacks, getters and setters, driven frame by frame.</summary>
public sealed class TweeningScriptTests
{
    /// <summary>
    /// Length of a frame in seconds. Tweens here mostly last 0.5 or 1 second, so they end exactly
    /// on a frame, and 0.25 adds up without rounding error in binary floating point.
    /// </summary>
    const float Quarter = 0.25f;

    [Fact]
    public void A_chain_with_an_ease_and_a_completion_callback_plays_frame_by_frame()
    {
        using var s = new EngineScript();
        // rawequal ignores any __eq metamethod, so a true result means that SetEase and OnComplete
        // hand back the very same Lua value and not merely an equal one.
        var same = s.Run("""
            box = SceneObject("box").transform
            done = 0
            local moved = box:DOMove(Vector3(8, 0, 0), 1)
            tween = moved:SetEase(Ease.OutQuad):OnComplete(function() done = done + 1 end)
            return rawequal(moved, tween)
            """);
        Assert.Equal(true, same[0]);

        // OutQuad: 1 - (1 - t)^2 at each quarter second.
        var expected = new[] { 3.5, 6.0, 7.5, 8.0 };
        // With a distance of 8, the first frame gives 8 * (1 - 0.75 * 0.75) = 3.5 and the second 8
        // * (1 - 0.5 * 0.5) = 6.
        foreach (var x in expected)
        {
            s.Driver.Step(Quarter);
            Assert.Equal(x, (double)s.Eval("return box.position.x")!, 4);
        }
        var after = s.Run("return done, tween.IsActive, TweenRunner.Current:IsTweening(box)");
        Assert.Equal(new object?[] { 1L, false, false }, after);
        // One frame past the end shows that the completion callback does not run again.
        s.Driver.Step(Quarter);
        Assert.Equal(1L, s.Eval("return done"));
    }

    [Fact]
    public void The_settings_keep_their_static_forms_and_reach_subclasses_of_the_extended_type()
    {
        using var s = new EngineScript();
        // The setting methods work both as plain functions taking the tween first and as methods
        // on it. DOMove is called here on a RectTransform, although it extends Transform.
        var results = s.Run("""
            local rect = SceneObject("panel", RectTransform):GetComponent(RectTransform)
            local t = TweenSettings.SetLoops(rect:DOMove(Vector3(1, 2, 0), 0.5), 3, LoopType.Yoyo)
            TweenSettings.SetDelay(t, 0.25)
            local s = Sequence():SetLoops(2):SetUpdate(true)
            return t.Loops, t.LoopType == LoopType.Yoyo, t.Delay, s.Loops, s.IsIndependentUpdate,
                   rect:DOAnchorPos(Vector2(5, 5), 1).target == rect
            """);
        Assert.Equal(new object?[] { 3L, true, 0.25, 2L, true, true }, results);
    }

    /// <summary>
    /// Every row takes 0.5 seconds in all. The Incremental row makes two loops of 0.25, the second
    /// going on from where the first ended, so it stops at 2 and not 1. Shakes and punches end
    /// where they began, and the two blendable moves add up to (1, 2, 0).
    /// </summary>
    [Theory]
    [InlineData("t:DOPath({ Vector3(1, 0, 0), Vector3(1, 1, 0), Vector3(0, 1, 0) }, 0.5)", "t.position", "0.000,1.000,0.000")]
    [InlineData("t:DOJump(Vector3(2, 0, 0), 1, 2, 0.5)", "t.position", "2.000,0.000,0.000")]
    [InlineData("t:DOShakePosition(0.5, 2)", "t.localPosition", "0.000,0.000,0.000")]
    [InlineData("t:DOShakeRotation(0.5, Vector3(0, 0, 45), 20)", "t.eulerAngles", "0.000,0.000,0.000")]
    [InlineData("t:DOPunchScale(Vector3(1, 1, 1), 0.5)", "t.localScale", "1.000,1.000,1.000")]
    [InlineData("t:DORotate(Vector3(0, 0, 90), 0.5, RotateMode.FastBeyond360)", "t.eulerAngles", "0.000,0.000,90.000")]
    [InlineData("t:DOScale(3, 0.5)", "t.localScale", "3.000,3.000,3.000")]
    [InlineData("t:DOLocalMoveY(4, 0.5):SetRelative()", "t.localPosition", "0.000,4.000,0.000")]
    [InlineData("t:DOMove(Vector3(1, 1, 1), 0.25):SetLoops(2, LoopType.Incremental)", "t.position", "2.000,2.000,2.000")]
    [InlineData("t:DOBlendableMoveBy(Vector3(1, 0, 0), 0.5) t:DOBlendableMoveBy(Vector3(0, 2, 0), 0.5)", "t.position", "1.000,2.000,0.000")]
    [InlineData("t:DOLookAt(Vector3(0, 0, -5), 0.5)", "t.eulerAngles", "0.000,180.000,0.000")]
    public void Property_tweens_called_from_scripts_end_where_they_should(string make, string property, string expected)
    {
        using var s = new EngineScript();
        // The helper c turns values below 0.0005 in size into plain 0, so float noise cannot print
        // as "-0.000".
        s.Run($$"""
            t = SceneObject("box").transform
            {{make}}
            function final()
              local v = {{property}}
              local function c(x) if math.abs(x) < 5e-4 then x = 0 end return string.format("%.3f", x) end
              return c(v.x) .. "," .. c(v.y) .. "," .. c(v.z)
            end
            """);
        s.Driver.Step(Quarter);
        // Halfway through, the value must still differ from the end; otherwise a tween that jumps
        // straight to its target would pass. For shakes and punches it also proves that something
        // moved.
        Assert.NotEqual(expected, s.Eval("return final()"));
        // Two more frames reach 0.75 seconds, past the end, so the tween has also left the runner
        // by the last check.
        s.Driver.RunFrames(2, Quarter);
        Assert.Equal(expected, s.Eval("return final()"));
        Assert.Equal(false, s.Eval("return TweenRunner.Current:IsTweening(t)"));
    }

    [Fact]
    public void A_lua_function_is_an_ease_and_one_that_fails_stops_its_tween()
    {
        using var s = new EngineScript();
        using var log = Log.Capture();
        s.Run("""
            box = SceneObject("box").transform
            box:DOMoveX(8, 1):SetEase(function(t) return t * t end)
            other = SceneObject("other").transform
            failing = other:DOMoveX(8, 1):SetEase(function(t) error("no curve") end)
            """);
        s.Driver.RunFrames(2, Quarter);
        // After half of the second the ease gives 0.5 * 0.5 = 0.25, and 0.25 * 8 = 2. The failing
        // ease yields no value, so its target stays at 0 and its tween is no longer active.
        Assert.Equal(new object?[] { 2.0, 0.0, false }, s.Run("return box.position.x, other.position.x, failing.IsActive"));
        // The 4 is the line within the script text above, so adding or removing lines there
        // changes it.
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("test.lua:4: no curve"));
    }

    [Fact]
    public void A_script_sequence_appends_joins_and_calls_back_on_its_timeline()
    {
        using var s = new EngineScript();
        s.Run("""
            a = SceneObject("a").transform
            b = SceneObject("b").transform
            log = {}
            seq = Sequence()
            seq:Append(a:DOMoveX(4, 0.5):SetEase(Ease.Linear))
               :Join(b:DOMoveY(2, 0.5):SetEase(Ease.Linear))
               :AppendCallback(function() log[#log + 1] = "half" end)
               :Append(a:DOMoveX(0, 0.5):SetEase(Ease.Linear))
            seq:OnComplete(function() log[#log + 1] = "done" end)
            function state() return a.position.x, b.position.y, table.concat(log, ",") end
            """);
        // The count covers two appended tweens, the joined one and the callback. Join runs beside
        // the tween before it and the callback takes no time, so the duration is 0.5 + 0.5 = 1.
        Assert.Equal(new object?[] { 4L, 1.0 }, s.Run("return seq.Count, seq:Duration()"));

        // One row per frame. The callback sits at 0.5 seconds, so "half" appears in the second
        // row, just as a reaches 4; a then returns to 0 while b keeps its 2.
        var frames = new (double Ax, double By, string Log)[]
        {
            (2, 1, ""),
            (4, 2, "half"),
            (2, 2, "half"),
            (0, 2, "half,done"),
        };
        foreach (var (ax, by, log) in frames)
        {
            s.Driver.Step(Quarter);
            var state = s.Run("return state()");
            Assert.Equal(ax, (double)state[0]!, 4);
            Assert.Equal(by, (double)state[1]!, 4);
            Assert.Equal(log, state[2]);
        }
    }

    [Fact]
    public void Scripts_pause_play_and_kill_a_tween_with_or_without_completing_it()
    {
        using var s = new EngineScript();
        s.Run("""
            box = SceneObject("box").transform
            log = {}
            tween = box:DOMoveX(4, 1):SetEase(Ease.Linear):OnComplete(function() log[#log + 1] = "complete" end)
                       :OnKill(function() log[#log + 1] = "kill" end)
            other = box:DOMoveY(4, 1):OnComplete(function() log[#log + 1] = "other complete" end)
                       :OnKill(function() log[#log + 1] = "other kill" end)
            """);
        s.Driver.Step(Quarter);
        // Pause returns the tween itself, so it can be chained. The tween stops after one frame,
        // at x = 1, and the next frame must leave it there.
        Assert.Equal(true, s.Eval("return tween:Pause() == tween and not tween.IsPlaying"));
        s.Driver.Step(Quarter);
        Assert.Equal(1.0, (double)s.Eval("return box.position.x")!, 4);
        s.Run("tween:Play()");
        s.Driver.Step(Quarter);
        // Paused time does not count: three frames have passed, but only two were played, so 0.5
        // seconds have elapsed and x is 2.
        Assert.Equal(new object?[] { 2.0, 0.5 }, s.Run("return box.position.x, tween:Elapsed()"));

        s.Run("tween:Kill(true); other:Kill()");
        // Kill(true) first moves the tween to its end, so x jumps to 4 and "complete" comes before
        // "kill". Kill without an argument skips completion, so "other complete" is missing from
        // the log.
        Assert.Equal(new object?[] { 4.0, "complete,kill,other kill", false, false },
            s.Run("return box.position.x, table.concat(log, ','), tween.IsActive, other.IsActive"));
    }

    [Fact]
    public void Tweens_are_killed_and_completed_by_target_and_by_id_from_scripts()
    {
        using var s = new EngineScript();
        // The order in the return list matters: "hud" is queried while it still runs, then
        // completed, and only then are the callback count and the target checked.
        var counts = s.Run("""
            local runner = TweenRunner.Current
            box = SceneObject("box").transform
            other = SceneObject("other").transform
            completed = 0
            box:DOMoveX(5, 1)
            box:DOScale(2, 1)
            other:DOMoveX(5, 1):SetId("hud"):OnComplete(function() completed = completed + 1 end)
            local killed = runner:Kill(box)
            return killed, runner:IsTweening(box), runner:IsTweening("hud"), runner:Complete("hud"), completed,
                   runner:IsTweening(other), runner:Kill(box)
            """);
        // Kill and Complete return how many tweens they affected: two on box, one with the id
        // "hud", and none when box is killed a second time.
        Assert.Equal(new object?[] { 2L, false, true, 1L, 1L, false, 0L }, counts);
        s.Driver.Step(Quarter);
        // box was killed before any frame ran and stays at 0, while the completed tween had
        // already put other at its end value.
        Assert.Equal(new object?[] { 0.0, 5.0 }, s.Run("return box.position.x, other.position.x"));
    }

    [Fact]
    public void Lua_getters_and_setters_tween_numbers_vectors_and_colours()
    {
        using var s = new EngineScript();
        // To runs from the getter's current value to the given one, while From starts at the given
        // value and runs to the current one, so alpha goes from 0 to 1.
        s.Run("""
            score, shown = 0, {}
            Tween.To(function() return score end,
                     function(v) score = v; shown[#shown + 1] = math.floor(v) end, 100, 1):SetEase(Ease.Linear)
            pos = Vector3(0, 0, 0)
            Tween.To(function() return pos end, function(v) pos = v end, Vector3(0, 4, 0), 1):SetEase(Ease.Linear)
            tint = Color(1, 1, 1, 1)
            Tween.To(function() return tint end, function(v) tint = v end, Color(1, 1, 1, 0), 1):SetEase(Ease.Linear)
            alpha = 1
            Tween.From(function() return alpha end, function(v) alpha = v end, 0, 1):SetEase(Ease.Linear)
            """);
        s.Driver.RunFrames(2, Quarter);
        var half = s.Run("return score, pos.y, tint.a, alpha");
        // Halfway each value is at its midpoint; for the tint only the alpha channel changes, from
        // 1 to 0.
        Assert.Equal(new[] { 50.0, 2.0, 0.5, 0.5 }, half.Select(v => Convert.ToDouble(v)).ToArray());
        s.Driver.RunFrames(2, Quarter);
        // The setter records every value it receives, so four entries mean one call per frame and
        // none when the tween is created.
        Assert.Equal("25,50,75,100", s.Eval("return table.concat(shown, ',')"));
        Assert.Equal(1.0, Convert.ToDouble(s.Eval("return alpha")));
    }

    [Fact]
    public void A_getter_that_returns_the_wrong_type_stops_its_tween_with_a_logged_error()
    {
        using var s = new EngineScript();
        using var log = Log.Capture();
        s.Run("""
            set = 0
            bad = Tween.To(function() return "ten" end, function(v) set = set + 1 end, 10, 1)
            """);
        s.Driver.RunFrames(2, Quarter);
        // The string is rejected before the setter gets a value, so set stays 0, and the tween is
        // stopped.
        Assert.Equal(new object?[] { 0L, false }, s.Run("return set, bad.IsActive"));
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("getter") && m.Contains("string"));
    }

    [Fact]
    public void An_error_in_a_lua_callback_is_logged_with_its_script_line_and_the_tween_goes_on()
    {
        using var s = new EngineScript();
        using var log = Log.Capture();
        // Unlike a failing ease or getter, a failing callback must not stop its tween. The update
        // callback fails only on its first call, and the sequence has a second callback after the
        // failing one to show that it goes on.
        s.Run("""
            box = SceneObject("box").transform
            updates, done, after = 0, false, false
            box:DOMoveX(1, 0.5):SetEase(Ease.Linear)
               :OnUpdate(function()
                   updates = updates + 1
                   if updates == 1 then error("first update fails") end
               end)
               :OnComplete(function() done = true end)
            local seq = Sequence()
            seq:AppendCallback(function() error("sequence callback fails") end)
            seq:AppendCallback(function() after = true end)
            """);
        s.Driver.RunFrames(3, Quarter);
        // The tween lasts two frames, so there are two updates, the failed one included, because
        // the counter rises before the error. The third frame adds none.
        Assert.Equal(new object?[] { 2L, true, true, 1.0 }, s.Run("return updates, done, after, box.position.x"));
        var errors = log.Messages(LogLevel.Exception);
        Assert.Contains(errors, m => m.Contains("test.lua:6: first update fails"));
        Assert.Contains(errors, m => m.Contains("test.lua:10: sequence callback fails"));
    }

    [Fact]
    public void A_destroyed_target_takes_its_script_tweens_with_it_without_errors()
    {
        using var s = new EngineScript();
        using var log = Log.Capture();
        s.Run("""
            go = SceneObject("box")
            local t = go.transform
            killed, updates = false, 0
            tween = t:DOMoveX(10, 1):OnUpdate(function() updates = updates + 1 end)
                     :OnKill(function() killed = true end)
            """);
        s.Driver.Step(Quarter);
        // Destroyed at the end of the next frame, which still moves it; the frame after kills the tween.
        s.Run("SceneObject.Destroy(go)");
        s.Driver.RunFrames(3, Quarter);
        // The two updates are the frame before Destroy and the one during which the target is
        // still alive. OnKill runs although nobody called Kill.
        Assert.Equal(new object?[] { true, 2L, false }, s.Run("return killed, updates, tween.IsActive"));
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void Bad_calls_of_an_extension_method_name_the_script_member_and_argument()
    {
        using var s = new EngineScript();
        // Argument numbers and counts leave out self, so the target position is #1 and passing it
        // alone counts as 1. In the third case the dot call makes 5 the self value.
        var cases = new (string Code, string Message)[]
        {
            ("SceneObject('a').transform:DOMove('far', 1)", "bad argument #1 to 'Transform:DOMove' (Vector3 expected, got string)"),
            ("SceneObject('a').transform:DOMove(Vector3(1, 1, 1))", "wrong number of arguments to 'Transform:DOMove' (2 to 3 expected, got 1)"),
            ("local t = SceneObject('a').transform; t.DOMove(5, Vector3(1, 1, 1), 1)", "bad self for 'Transform:DOMove'"),
            ("local t = SceneObject('a').transform:DOMove(Vector3(1, 1, 1), 1); t:SetEase('soft')", "no overload of 'Tween:SetEase' takes (string)"),
            ("Tween.To(function() return 0 end, function() end, 'end', 1)", "no overload of 'Tween.To' takes (function, function, string, integer)"),
        };
        foreach (var (code, message) in cases)
        {
            var e = Assert.Throws<LuaScriptException>(() => s.Run(code));
            Assert.Contains("test.lua:1: " + message, e.LuaMessage);
        }
    }
}
