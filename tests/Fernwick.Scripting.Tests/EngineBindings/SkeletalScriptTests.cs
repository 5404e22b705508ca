/*
 * Drives skeletons from Lua on a small rig defined in JSON. Script() prepares an EngineScript
 * whose globals hold that JSON and a matching sprite atlas, and the tests build their data assets
 * from the two. One test poses a bare Skeleton by hand; the others play animations through the
 * SkeletonAnimation and SkeletonGraphic components while the driver advances fixed frames. Objects
 * needed after the first Run are kept in Lua globals.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

/// <summary>Scripts driving skeletons: data, poses, tracks and their notifications, the two components.</summary>
public sealed class SkeletalScriptTests
{
    /// <summary>
    /// The expected numbers in the tests come from here. The arm sits at x 10 turned by 90 degrees,
    /// so the hand, 20 along the arm, lands at (10, 20). "wave" lasts 1 second with its event at
    /// 0.5, while "idle" has no keys and takes its length from its duration. The event's text "s"
    /// stands in its definition, and the 7 stands in the key.
    /// </summary>
    const string Json = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 10, "rotation": 90 }, { "name": "hand", "parent": "arm", "x": 20 } ],
          "slots": [ { "name": "hand", "bone": "hand", "attachment": "hand" }, { "name": "badge", "bone": "root" } ],
          "skins": { "default": { "hand": { "hand": {} }, "badge": { "badge": {} } }, "gold": { "badge": { "badge": { "sprite": "gold" } } } },
          "events": { "step": { "string": "s" } },
          "animations": {
            "wave": { "bones": { "arm": { "rotate": [ { "time": 0 }, { "time": 1, "angle": 90 } ] } },
                      "events": [ { "time": 0.5, "name": "step", "int": 7 } ] },
            "idle": { "duration": 0.5 }
          }
        }
        """;

    /// <summary>
    /// Sprite names have to match the attachment names in the JSON, or the sprite name given there,
    /// as for "gold". The caller owns the returned script and disposes it.
    /// </summary>
    static EngineScript Script()
    {
        var s = new EngineScript();
        var texture = new Texture(16, 8) { name = "page" };
        var sprites = new[] { ("hand", 0f), ("badge", 8f) }.Select(p =>
        {
            var sprite = Sprite.Create(texture, new Rect(p.Item2, 0, 8, 8), new Vector2(0.5f, 0.5f))!;
            sprite.name = p.Item1;
            return sprite;
        }).ToList();
        // Covers the same area of the page as "badge", so only the name tells the two sprites
        // apart.
        var gold = Sprite.Create(texture, new Rect(8, 0, 8, 8), new Vector2(0.5f, 0.5f))!;
        gold.name = "gold";
        sprites.Add(gold);
        s.VM.SetGlobal("atlas", new SpriteAtlas("arm", sprites));
        s.VM.SetGlobal("json", Json);
        return s;
    }

    [Fact]
    public void A_script_reads_the_data_and_poses_a_flipped_skeleton()
    {
        using var s = Script();

        var results = s.Run("""
            local asset = SkeletonDataAsset("arm", json, atlas, 1)
            local data = asset:GetSkeletonData()
            local skeleton = Skeleton(data)
            skeleton.FlipX = true
            skeleton:UpdateWorldTransform()
            local hand = skeleton:FindBone("hand")
            local function round(v) return math.floor(v * 1000 + 0.5) / 1000 end
            local gold = skeleton:SetSkin("gold") and skeleton:SetAttachment("badge", "badge")
            return data:IndexOfAnimation("idle"), data:FindAnimation("wave").Duration, round(hand.WorldX), round(hand.WorldY),
                   skeleton.ScaleX, gold, skeleton:FindSlot("badge").Attachment.Sprite.name, skeleton:SetSkin("silver")
            """);

        // FlipX mirrors the hand from (10, 20) to (-10, 20) and shows as a ScaleX of -1. The
        // script flips before UpdateWorldTransform, which computes the world values it reads.
        // "idle" has index 1 because indices start at 0, and the last value is false because no
        // skin is called "silver".
        Assert.Equal(new object?[] { 1L, 1.0, -10.0, 20.0, -1.0, true, "gold", false }, results);
    }

    [Fact]
    public void Script_listeners_hear_start_events_and_every_completion_until_removed()
    {
        using var s = Script();
        s.Run("""
            log = {}
            local go = SceneObject("Arm")
            arm = go:AddComponent(ComponentTypes.Resolve("SkeletonAnimation"))
            arm.skeletonDataAsset = SkeletonDataAsset("arm", json, atlas, 1)
            arm:Initialize(true)
            local state = arm.AnimationState
            state:AddStartListener(function(entry) log[#log + 1] = "start " .. entry.Animation.Name end)
            onComplete = function(entry) log[#log + 1] = "complete " .. entry.Animation.Name .. " " .. entry.TrackIndex end
            state:AddCompleteListener(onComplete)
            state:AddEventListener(function(entry, e) log[#log + 1] = "event " .. e.Name .. " " .. e.Int .. " " .. e.String end)
            entry = state:SetAnimation(0, "wave", true)
            """);

        // Eight frames of 0.25 s make 2 seconds, two full loops of "wave": events at 0.5 and 1.5,
        // completions at 1 and 2.
        s.Driver.RunFrames(8, 0.25f);
        // Removal passes the very function that was added, which is why the script keeps it in a
        // global instead of writing it inline.
        s.Run("arm.AnimationState:RemoveCompleteListener(onComplete)");
        s.Driver.RunFrames(4, 0.25f);

        var results = s.Run("""
            return table.concat(log, ","), entry.TrackTime, entry.Loop, arm.AnimationState:GetCurrent(0) == entry,
                   arm.AnimationState:GetCurrent(3) == nil
            """);
        // The third loop adds its event at 2.5 but no completion at 3, as that listener is gone.
        // TrackTime reads 3.0 because it keeps counting across loops.
        Assert.Equal(new object?[] { "start wave,event step 7 s,complete wave 0,event step 7 s,complete wave 0,event step 7 s", 3.0, true, true, true }, results);
    }

    [Fact]
    public void A_script_queues_and_clears_tracks_and_the_ui_skeleton_takes_the_same_calls()
    {
        using var s = Script();
        s.Run("""
            local go = SceneObject("ArmUI")
            ui = go:AddComponent(ComponentTypes.Resolve("SkeletonGraphic"))
            ui.skeletonDataAsset = SkeletonDataAsset("arm", json, atlas, 1)
            ui.initialFlipY = true
            ui:Initialize(false)
            local state = ui.AnimationState
            state.TimeScale = 2
            state:SetAnimation(0, "idle", false)
            queued = state:AddAnimation(0, "wave", false, 0)
            """);

        s.Driver.RunFrames(2, 0.25f); // idle's 0.5 s pass in the first frame at twice the speed

        // Two frames at double speed give 1 second of track time; "idle" uses 0.5 of it, leaving
        // the queued "wave" at 0.5. The current name is read first, since ClearTracks empties
        // track 0. FlipY still holds after SetToSetupPose.
        var results = s.Run("""
            local state = ui.AnimationState
            local current = state:GetCurrent(0).Animation.Name
            ui.Skeleton:SetToSetupPose()
            state:ClearTracks()
            return current, queued.TrackTime, state:GetCurrent(0) == nil, ui.Skeleton.FlipY, ui.IsValid
            """);
        Assert.Equal(new object?[] { "wave", 0.5, true, true, true }, results);
    }
}
