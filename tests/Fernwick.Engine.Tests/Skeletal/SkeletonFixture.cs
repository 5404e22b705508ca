namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>
/// A small arm for the skeletal tests: the root, an arm bone 10 to the right of it turned up by 90°,
/// and a hand 20 along the arm (so the hand sits at (10, 20) in the set-up pose). Slots "arm",
/// "hand" and "badge" (the last empty until a skin or <c>SetAttachment</c> fills it). The atlas is
/// one 32×16 texture with sprites "arm" (16×8), "hand", "badge" and "badge-gold" (8×8 each).
/// </summary>
static class SkeletonFixture
{
    public const string Json = """
        {
          "skeleton": { "name": "arm" },
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 10, "rotation": 90, "length": 20 },
            { "name": "hand", "parent": "arm", "x": 20 }
          ],
          "slots": [
            { "name": "arm", "bone": "arm", "attachment": "arm" },
            { "name": "hand", "bone": "hand", "color": "ff8000", "attachment": "hand" },
            { "name": "badge", "bone": "root" }
          ],
          "skins": {
            "default": {
              "arm": { "arm": { "x": 10, "width": 20, "height": 4 } },
              "hand": { "hand": {} },
              "badge": { "badge": {} }
            },
            "gold": { "badge": { "badge": { "sprite": "badge-gold" } } }
          },
          "events": { "step": { "int": 1, "float": 0.5, "string": "s" }, "tap": {} },
          "animations": {
            "wave": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
              "events": [ { "time": 0.5, "name": "step", "string": "mid" } ]
            },
            "slide": {
              "bones": { "hand": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 10, "y": 4 } ] } },
              "duration": 2
            },
            "ease": {
              "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0, "curve": [0.25, 0, 0.75, 1] }, { "time": 1, "angle": 100 } ],
                                  "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 3, "y": 0.5 } ] } }
            },
            "fade": {
              "slots": {
                "arm": { "color": [ { "time": 0, "color": "ffffffff" }, { "time": 1, "color": "00000000" } ] },
                "hand": { "attachment": [ { "time": 0, "name": "hand" }, { "time": 0.5, "name": null } ] }
              }
            },
            "taps": {
              "events": [ { "time": 0, "name": "tap" }, { "time": 0.25, "name": "tap", "int": 2 }, { "time": 1, "name": "tap", "int": 3 } ]
            },
            "idle": { "duration": 0.5 }
          }
        }
        """;

    public static SpriteAtlas Atlas()
    {
        var texture = new Texture(32, 16) { name = "arm-page" };
        Sprite Region(string name, float x, float y, float w, float h)
        {
            var s = Sprite.CreateChecked(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f), 100f, default);
            s.name = name;
            return s;
        }
        return new SpriteAtlas("arm", [Region("arm", 0, 0, 16, 8), Region("hand", 16, 0, 8, 8), Region("badge", 24, 0, 8, 8), Region("badge-gold", 24, 8, 8, 8)]);
    }

    /// <summary>The fixture read at scale 1 (skeleton units are texels).</summary>
    public static SkeletonData Data() => SkeletonJsonReader.Read(Json, Atlas(), 1f, "arm");

    public static SkeletonDataAsset Asset(float scale = 1f) => new("arm", Json, Atlas(), scale);

    /// <summary>Names of the notifications a state raises, in order, as "start wave", "complete wave" ...</summary>
    public static List<string> Record(SkeletonAnimationState state)
    {
        var log = new List<string>();
        state.Start += e => log.Add("start " + e.Animation.Name);
        state.Complete += e => log.Add("complete " + e.Animation.Name);
        state.End += e => log.Add("end " + e.Animation.Name);
        state.Event += (e, ev) => log.Add($"event {ev.Name} {ev.Int} {ev.String}");
        return log;
    }
}
