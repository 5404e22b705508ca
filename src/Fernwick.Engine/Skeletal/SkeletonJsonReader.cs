/*
 * Turns skeleton JSON into the engine's model, working from one parsed document. Read checks its
 * arguments and the text's size, parses the text and hands the root element to a Reading, which
 * serves that one call and collects the bones, slots and events found so far. Sections are taken
 * in dependency order, whatever their order in the text: bones, slots, events, skins, then
 * animations, because later ones look up earlier ones by name. The helpers check kinds, names,
 * numbers and colours, and carry a path such as /bones/3/x for messages. TryRead wraps the same
 * work for callers that want null instead of an exception.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// Reads a skeleton document (docs/skeletal.md has the format) into <see cref="SkeletonData"/>,
/// with region attachments taken from a sprite atlas. Positions and sizes are multiplied by the
/// scale. Every fault is an <see cref="InvalidDataException"/> naming where in the document it is.
/// </summary>
public static class SkeletonJsonReader
{
    /// <summary>Reads the document; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static SkeletonData Read(string json, SpriteAtlas atlas, float scale = 1f, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(atlas);
        // The limit is on UTF-8 bytes, not on characters, so text outside ASCII reaches it sooner.
        // Checking before the parse means an oversized text costs no document tree.
        if (Encoding.UTF8.GetByteCount(json) > SkeletonLimits.MaxDocumentBytes)
            throw new InvalidDataException($"Skeleton '{name}': the document is larger than {SkeletonLimits.MaxDocumentBytes} bytes.");
        // Written as a negated comparison so that NaN is refused too: NaN > 0 is false. The second
        // test refuses positive infinity.
        if (!(scale > 0f) || !float.IsFinite(scale))
            throw new InvalidDataException($"Skeleton '{name}': the scale must be a positive number, not {scale}.");
        JsonDocument doc;
        try
        {
            // Nesting beyond the depth limit makes the parser throw a JsonException, which the
            // catch below converts like a syntax error. Comments and trailing commas are accepted,
            // so the input may be looser than strict JSON.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                MaxDepth = SkeletonLimits.MaxDepth,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Skeleton '{name}': the document is not valid JSON: {e.Message}", e);
        }
        // The elements read from the document are only valid until it is disposed, so the whole
        // model is built inside this using. What goes into the model is strings, numbers and
        // colours, not elements.
        using (doc)
            return new Reading(name, atlas, scale).Document(doc.RootElement);
    }

    /// <summary>Reads the document, or logs the error and returns null.</summary>
    public static SkeletonData? TryRead(string json, SpriteAtlas atlas, float scale = 1f, string name = "")
    {
        try
        {
            return Read(json, atlas, scale, name);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // ArgumentException covers the ArgumentNullException from the null checks in Read.
            // Exception types outside the filter pass through to the caller.
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>
    /// State for reading one document. The lists only grow, and the lookups in later sections
    /// depend on them being filled already, so an instance must not be used for a second document.
    /// </summary>
    sealed class Reading(string name, SpriteAtlas atlas, float scale)
    {
        /// <summary>
        /// Kept in document order. A new bone is numbered with the count before it is added, and
        /// its parent is looked up among the bones already here.
        /// </summary>
        readonly List<BoneData> bones = [];
        readonly List<SlotData> slots = [];
        readonly List<EventData> events = [];
        /// <summary>
        /// Running total of keys over all timelines of the document, raised in Keys and checked
        /// against the document-wide limit, which many timelines could pass while each stays within
        /// its own.
        /// </summary>
        int keysRead;

        /// <summary>
        /// Returns the exception rather than throwing it, so callers can write "?? throw Fail(...)"
        /// and use it in switch arms. It uses the current name, so messages change to the
        /// document's own name once that has been read.
        /// </summary>
        InvalidDataException Fail(string path, string message) => new($"Skeleton '{name}': at {path}: {message}");

        public SkeletonData Document(JsonElement root)
        {
            var path = "/";
            // "atlas" and "scale" are accepted as known keys but their values are not read here;
            // the atlas and scale in force are the ones passed to Read.
            Object(root, path, "atlas", "scale", "skeleton", "bones", "slots", "skins", "events", "animations");
            if (root.TryGetProperty("skeleton", out var info))
            {
                Object(info, "/skeleton", "name", "width", "height");
                // Replaces the name given by the caller, both in later error messages and in the
                // finished data.
                if (info.TryGetProperty("name", out var n)) name = Name(n, "/skeleton/name");
            }

            // Bones must be complete before slots, because each slot resolves its bone by name.
            // Items is lazy, so each bone is added before the next one is examined, which lets a
            // child find a parent listed just before it.
            foreach (var (item, at) in Items(root, "bones", SkeletonLimits.MaxBones)) Bone(item, at);
            foreach (var (item, at) in Items(root, "slots", SkeletonLimits.MaxSlots)) Slot(item, at);

            if (root.TryGetProperty("events", out var eventsObj))
            {
                Object(eventsObj, "/events");
                foreach (var p in eventsObj.EnumerateObject())
                {
                    // Tested before adding, so exactly the maximum is allowed and the next entry
                    // fails.
                    if (events.Count == SkeletonLimits.MaxEvents) throw Fail("/events", $"more than {SkeletonLimits.MaxEvents} events");
                    var at = "/events/" + p.Name;
                    var e = new EventData(Name(p.Name, at));
                    Object(p.Value, at, "int", "float", "string");
                    // These values are the event's defaults; EventKeys falls back to them for a
                    // key that leaves out its own.
                    e.Int = Int(p.Value, "int", at, 0);
                    e.Float = Float(p.Value, "float", at, 0f);
                    e.String = String(p.Value, "string", at, "");
                    // Enumerating a JSON object yields repeated properties one by one, so a name
                    // written twice in the document is caught here rather than silently merged.
                    if (events.Any(x => x.Name == e.Name)) throw Fail(at, $"a second event named '{e.Name}'");
                    events.Add(e);
                }
            }

            Skin? defaultSkin = null;
            var skins = new List<Skin>();
            if (root.TryGetProperty("skins", out var skinsObj))
            {
                Object(skinsObj, "/skins");
                foreach (var p in skinsObj.EnumerateObject())
                {
                    if (skins.Count == SkeletonLimits.MaxSkins) throw Fail("/skins", $"more than {SkeletonLimits.MaxSkins} skins");
                    var skin = Skin(p.Name, p.Value, "/skins/" + p.Name);
                    if (skins.Any(s => s.Name == skin.Name)) throw Fail("/skins/" + p.Name, $"a second skin named '{skin.Name}'");
                    skins.Add(skin);
                    if (skin.Name == "default") defaultSkin = skin;
                }
            }
            // Without a skin named "default" an empty one is put first, so the data has a default
            // skin in either case. It is added after the limit check: 256 other skins give a list
            // of 257. A default skin from the document keeps its own position.
            if (defaultSkin is null)
            {
                defaultSkin = new Skin("default");
                skins.Insert(0, defaultSkin);
            }

            var animations = new List<SkeletalAnimation>();
            // Read last, because timelines refer to bones, slots and events by name.
            if (root.TryGetProperty("animations", out var animsObj))
            {
                Object(animsObj, "/animations");
                foreach (var p in animsObj.EnumerateObject())
                {
                    if (animations.Count == SkeletonLimits.MaxAnimations) throw Fail("/animations", $"more than {SkeletonLimits.MaxAnimations} animations");
                    var at = "/animations/" + p.Name;
                    var animation = Animation(Name(p.Name, at), p.Value, at);
                    if (animations.Any(a => a.Name == animation.Name)) throw Fail(at, $"a second animation named '{animation.Name}'");
                    animations.Add(animation);
                }
            }
            return new SkeletonData(name, [.. bones], [.. slots], defaultSkin, [.. skins], [.. events], [.. animations], atlas);
        }

        void Bone(JsonElement item, string at)
        {
            Object(item, at, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length");
            var boneName = Name(Required(item, "name", at), at + "/name");
            if (bones.Any(b => b.Name == boneName)) throw Fail(at, $"a second bone named '{boneName}'");
            BoneData? parent = null;
            // An explicit null counts as no parent, the same as leaving the key out.
            if (item.TryGetProperty("parent", out var p) && p.ValueKind != JsonValueKind.Null)
            {
                var parentName = Name(p, at + "/parent");
                // Only bones already added are searched, so a bone cannot name itself or a later
                // bone as its parent. This rules out cycles and keeps parents ahead of their
                // children in the list.
                parent = bones.FirstOrDefault(b => b.Name == parentName)
                    ?? throw Fail(at + "/parent", $"parent '{parentName}' is not a bone listed before '{boneName}'");
            }
            else if (bones.Count > 0)
                throw Fail(at, $"bone '{boneName}' needs a parent: only the first bone is the root");
            // Only lengths take the document scale; rotation and the scale factors have no unit of
            // length. With a scale of 0.01, an x of 50 becomes 0.5 while a scaleX of 2 stays 2.
            bones.Add(new BoneData(bones.Count, boneName, parent)
            {
                X = Float(item, "x", at, 0f) * scale,
                Y = Float(item, "y", at, 0f) * scale,
                Rotation = Float(item, "rotation", at, 0f),
                ScaleX = Float(item, "scaleX", at, 1f),
                ScaleY = Float(item, "scaleY", at, 1f),
                Length = Float(item, "length", at, 0f) * scale,
            });
        }

        void Slot(JsonElement item, string at)
        {
            Object(item, at, "name", "bone", "color", "attachment");
            var slotName = Name(Required(item, "name", at), at + "/name");
            if (slots.Any(s => s.Name == slotName)) throw Fail(at, $"a second slot named '{slotName}'");
            var boneName = Name(Required(item, "bone", at), at + "/bone");
            var bone = bones.FirstOrDefault(b => b.Name == boneName) ?? throw Fail(at + "/bone", $"there is no bone '{boneName}'");
            var slot = new SlotData(slots.Count, slotName, bone) { Color = ColorOf(item, "color", at, Color.white) };
            // The name is stored without checking that a skin provides it; skins have not been
            // read at this point.
            if (item.TryGetProperty("attachment", out var a) && a.ValueKind != JsonValueKind.Null)
                slot.AttachmentName = Name(a, at + "/attachment");
            slots.Add(slot);
        }

        Skin Skin(string skinName, JsonElement obj, string at)
        {
            var skin = new Skin(Name(skinName, at));
            // No key list is passed, because the keys are slot names; each is checked by the
            // lookup below. The same holds for the attachment names one level down.
            Object(obj, at);
            foreach (var slotProp in obj.EnumerateObject())
            {
                var slotAt = at + "/" + slotProp.Name;
                var slot = slots.FirstOrDefault(s => s.Name == slotProp.Name) ?? throw Fail(slotAt, $"there is no slot '{slotProp.Name}'");
                Object(slotProp.Value, slotAt);
                foreach (var attProp in slotProp.Value.EnumerateObject())
                {
                    var attAt = slotAt + "/" + attProp.Name;
                    if (skin.AttachmentCount == SkeletonLimits.MaxAttachmentsPerSkin)
                        throw Fail(at, $"more than {SkeletonLimits.MaxAttachmentsPerSkin} attachments");
                    // Attachments are keyed by slot index and name together, so the same name may
                    // appear under different slots. Region runs before TryAdd, so a faulty
                    // repeated attachment reports its own fault first.
                    if (!skin.TryAdd(slot.Index, Name(attProp.Name, attAt), Region(attProp.Name, attProp.Value, attAt)))
                        throw Fail(attAt, "a second attachment of that name in the slot");
                }
            }
            return skin;
        }

        RegionAttachment Region(string attachmentName, JsonElement obj, string at)
        {
            Object(obj, at, "sprite", "x", "y", "rotation", "scaleX", "scaleY", "width", "height", "color");
            // Without a "sprite" key the attachment's own name is looked up in the atlas. A null
            // here is an error, not a request for the fallback.
            var spriteName = obj.TryGetProperty("sprite", out var s) ? Name(s, at + "/sprite") : attachmentName;
            var sprite = atlas.GetSprite(spriteName) ?? throw Fail(at, $"the atlas '{atlas.tag}' has no sprite '{spriteName}'");
            // The fallback size is the sprite's rectangle, scaled below just like a size from the
            // document: a rectangle 64 wide at scale 0.01 gives a width of 0.64. Zero is accepted.
            var width = Float(obj, "width", at, sprite.rect.width);
            var height = Float(obj, "height", at, sprite.rect.height);
            if (width < 0f || height < 0f) throw Fail(at, "width and height must not be negative");
            return new RegionAttachment(attachmentName, sprite)
            {
                X = Float(obj, "x", at, 0f) * scale,
                Y = Float(obj, "y", at, 0f) * scale,
                Rotation = Float(obj, "rotation", at, 0f),
                ScaleX = Float(obj, "scaleX", at, 1f),
                ScaleY = Float(obj, "scaleY", at, 1f),
                Width = width * scale,
                Height = height * scale,
                Color = ColorOf(obj, "color", at, Color.white),
            };
        }

        SkeletalAnimation Animation(string animationName, JsonElement obj, string at)
        {
            Object(obj, at, "bones", "slots", "events", "duration");
            var timelines = new List<Timeline>();
            if (obj.TryGetProperty("bones", out var bonesObj))
            {
                Object(bonesObj, at + "/bones");
                foreach (var bp in bonesObj.EnumerateObject())
                {
                    var bAt = at + "/bones/" + bp.Name;
                    var bone = bones.FirstOrDefault(b => b.Name == bp.Name) ?? throw Fail(bAt, $"there is no bone '{bp.Name}'");
                    // Refuses other timeline names, so the default arm of the switch below can
                    // only mean "scale". A new kind of timeline has to be added both here and in
                    // the switch.
                    Object(bp.Value, bAt, "rotate", "translate", "scale");
                    foreach (var tp in bp.Value.EnumerateObject())
                    {
                        var tAt = bAt + "/" + tp.Name;
                        // Translate values are lengths and take the document scale; angles and
                        // scale factors pass through with a factor of 1. A missing field means no
                        // change: 0 for rotate and translate, 1 for scale.
                        timelines.Add(tp.Name switch
                        {
                            "rotate" => Curves(tp.Value, tAt, ["angle"], [0f], 1f, (t, c, v) => new RotateTimeline(bone.Index, t, c, v)),
                            "translate" => Curves(tp.Value, tAt, ["x", "y"], [0f, 0f], scale, (t, c, v) => new TranslateTimeline(bone.Index, t, c, v)),
                            _ => Curves(tp.Value, tAt, ["x", "y"], [1f, 1f], 1f, (t, c, v) => new ScaleTimeline(bone.Index, t, c, v)),
                        });
                    }
                }
            }
            if (obj.TryGetProperty("slots", out var slotsObj))
            {
                Object(slotsObj, at + "/slots");
                foreach (var sp in slotsObj.EnumerateObject())
                {
                    var sAt = at + "/slots/" + sp.Name;
                    var slot = slots.FirstOrDefault(s => s.Name == sp.Name) ?? throw Fail(sAt, $"there is no slot '{sp.Name}'");
                    Object(sp.Value, sAt, "color", "attachment");
                    if (sp.Value.TryGetProperty("color", out var colors)) timelines.Add(ColorKeys(slot.Index, colors, sAt + "/color"));
                    if (sp.Value.TryGetProperty("attachment", out var atts)) timelines.Add(AttachmentKeys(slot.Index, atts, sAt + "/attachment"));
                }
            }
            if (obj.TryGetProperty("events", out var eventKeys)) timelines.Add(EventKeys(eventKeys, at + "/events"));

            // Without a "duration" key the animation lasts until the latest key of its timelines:
            // last keys at 0.5 and 1.2 give 1.2. An explicit duration replaces this even when it
            // is shorter, and an animation with no timelines gets 0.
            var duration = timelines.Count == 0 ? 0f : timelines.Max(t => t.LastTime);
            if (obj.TryGetProperty("duration", out var d))
            {
                duration = Number(d, at + "/duration");
                if (duration < 0f) throw Fail(at + "/duration", "the duration must not be negative");
            }
            return new SkeletalAnimation(animationName, [.. timelines], duration);
        }

        /// <summary>
        /// Shared by the three bone timelines, which differ in their fields, defaults, factor and
        /// constructor. The values are interleaved, with as many per key as there are fields.
        /// </summary>
        Timeline Curves(JsonElement keys, string at, string[] fields, float[] defaults, float valueScale,
            Func<float[], KeyCurve[], float[], Timeline> make)
        {
            var list = Keys(keys, at);
            var times = new float[list.Count];
            var curves = new KeyCurve[list.Count];
            var values = new float[list.Count * fields.Length];
            for (var i = 0; i < list.Count; i++)
            {
                var kAt = at + "/" + i;
                Object(list[i], kAt, [.. fields, "time", "curve"]);
                times[i] = Time(list[i], kAt, i == 0 ? 0f : times[i - 1]);
                curves[i] = Curve(list[i], kAt);
                // For translate, the y (f = 1) of the second key (i = 1) lands at 1 * 2 + 1 = 3.
                // The fallback is multiplied as well, which is harmless as long as defaults are 0
                // or the factor is 1.
                for (var f = 0; f < fields.Length; f++)
                    values[i * fields.Length + f] = Float(list[i], fields[f], kAt, defaults[f]) * valueScale;
            }
            return make(times, curves, values);
        }

        Timeline ColorKeys(int slotIndex, JsonElement keys, string at)
        {
            var list = Keys(keys, at);
            var times = new float[list.Count];
            var curves = new KeyCurve[list.Count];
            var values = new float[list.Count * 4];
            for (var i = 0; i < list.Count; i++)
            {
                var kAt = at + "/" + i;
                Object(list[i], kAt, "time", "curve", "color");
                times[i] = Time(list[i], kAt, i == 0 ? 0f : times[i - 1]);
                curves[i] = Curve(list[i], kAt);
                // Stored as four floats per key in the order r, g, b, a; a key without a colour
                // counts as opaque white.
                var c = ColorOf(list[i], "color", kAt, Color.white);
                (values[i * 4], values[i * 4 + 1], values[i * 4 + 2], values[i * 4 + 3]) = (c.r, c.g, c.b, c.a);
            }
            return new ColorTimeline(slotIndex, times, curves, values);
        }

        Timeline AttachmentKeys(int slotIndex, JsonElement keys, string at)
        {
            var list = Keys(keys, at);
            var times = new float[list.Count];
            var names = new string?[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var kAt = at + "/" + i;
                Object(list[i], kAt, "time", "name");
                times[i] = Time(list[i], kAt, i == 0 ? 0f : times[i - 1]);
                // A missing or null name is kept as null, distinct from an empty string, which
                // Name refuses.
                names[i] = list[i].TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.Null ? Name(n, kAt + "/name") : null;
            }
            return new AttachmentTimeline(slotIndex, times, names);
        }

        Timeline EventKeys(JsonElement keys, string at)
        {
            var list = Keys(keys, at);
            var times = new float[list.Count];
            var fired = new SkeletonEvent[list.Count];
            for (var i = 0; i < list.Count; i++)
            {
                var kAt = at + "/" + i;
                Object(list[i], kAt, "time", "name", "int", "float", "string");
                times[i] = Time(list[i], kAt, i == 0 ? 0f : times[i - 1]);
                var eventName = Name(Required(list[i], "name", kAt), kAt + "/name");
                var data = events.FirstOrDefault(e => e.Name == eventName) ?? throw Fail(kAt + "/name", $"there is no event '{eventName}'");
                // Each value the key leaves out comes from the event's definition, so a key with
                // only a time and a name fires with the defaults.
                fired[i] = new SkeletonEvent(data, times[i], Int(list[i], "int", kAt, data.Int), Float(list[i], "float", kAt, data.Float),
                    String(list[i], "string", kAt, data.String));
            }
            return new EventTimeline(times, fired);
        }

        /// <summary>
        /// Checks the size of a timeline before copying its elements. An empty array is refused, so
        /// the timeline builders have at least one key to work with.
        /// </summary>
        List<JsonElement> Keys(JsonElement keys, string at)
        {
            if (keys.ValueKind != JsonValueKind.Array) throw Fail(at, "must be an array of keys");
            var count = keys.GetArrayLength();
            if (count == 0) throw Fail(at, "needs at least one key");
            if (count > SkeletonLimits.MaxKeysPerTimeline) throw Fail(at, $"more than {SkeletonLimits.MaxKeysPerTimeline} keys");
            // The per-timeline check comes first, so one addition is at most 65536 and the total
            // cannot overflow before the next line stops it.
            keysRead += count;
            if (keysRead > SkeletonLimits.MaxKeysInDocument) throw Fail(at, $"the document holds more than {SkeletonLimits.MaxKeysInDocument} keys");
            return [.. keys.EnumerateArray()];
        }

        /// <summary>
        /// Keys must be in time order, but equal times are allowed. A missing time means 0, so a
        /// key without one fails when it follows a key at 0.5.
        /// </summary>
        float Time(JsonElement key, string at, float previous)
        {
            var t = Float(key, "time", at, 0f);
            if (t < 0f) throw Fail(at + "/time", "times must not be negative");
            if (t < previous) throw Fail(at + "/time", $"time {Text(t)} comes before the previous key's {Text(previous)}");
            return t;
        }

        KeyCurve Curve(JsonElement key, string at)
        {
            // A key without a curve, or with null, is linear.
            if (!key.TryGetProperty("curve", out var c) || c.ValueKind == JsonValueKind.Null) return KeyCurve.Linear;
            if (c.ValueKind == JsonValueKind.String)
                return c.GetString() switch
                {
                    "linear" => KeyCurve.Linear,
                    "stepped" => KeyCurve.Stepped,
                    var other => throw Fail(at + "/curve", $"'{other}' is not a curve: use \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]"),
                };
            if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() != 4)
                throw Fail(at + "/curve", "a curve is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
            var v = c.EnumerateArray().Select((e, i) => Number(e, at + "/curve/" + i)).ToArray();
            // Only the time coordinates are bounded; cy1 and cy2 may leave 0..1, so [0.3, -0.5,
            // 0.7, 1.5] is accepted.
            if (v[0] < 0f || v[0] > 1f || v[2] < 0f || v[2] > 1f) throw Fail(at + "/curve", "the control points' times (cx1, cx2) must lie in 0..1");
            return new KeyCurve(CurveType.Bezier, v[0], v[1], v[2], v[3]);
        }

        /// <summary>
        /// As an iterator it runs only while being enumerated, so its checks happen on the first
        /// step of the caller's loop. A missing key gives no items, whereas null fails as not being
        /// an array.
        /// </summary>
        IEnumerable<(JsonElement item, string at)> Items(JsonElement root, string key, int max)
        {
            if (!root.TryGetProperty(key, out var list)) yield break;
            if (list.ValueKind != JsonValueKind.Array) throw Fail("/" + key, "must be an array");
            if (list.GetArrayLength() > max) throw Fail("/" + key, $"more than {max} entries");
            var i = 0;
            foreach (var item in list.EnumerateArray()) yield return (item, $"/{key}/{i++}");
        }

        /// <summary>
        /// Checks the kind and, when names are given, that no other key is present, so a misspelt
        /// key is reported instead of quietly taking its default. Names match exactly, including
        /// case. Calling without names suits objects whose keys are chosen by the document.
        /// </summary>
        void Object(JsonElement e, string at, params string[] allowed)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "must be a JSON object");
            if (allowed.Length == 0) return;
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fail(at, $"unknown key '{p.Name}' (known: {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Null is treated as missing here, unlike in Float, Int and String, where a null value is
        /// an error.
        /// </summary>
        JsonElement Required(JsonElement obj, string key, string at) =>
            obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : throw Fail(at, $"needs '{key}'");

        string Name(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(at, "must be a string");
            return Name(e.GetString()!, at);
        }

        string Name(string s, string at)
        {
            if (s.Length == 0) throw Fail(at, "a name must not be empty");
            if (s.Length > SkeletonLimits.MaxNameLength) throw Fail(at, $"a name is longer than {SkeletonLimits.MaxNameLength} characters");
            return s;
        }

        /// <summary>
        /// Reads as double and compares with the float range before narrowing, so 1e39 is refused
        /// instead of becoming infinity. The kind is tested first because TryGetDouble throws on an
        /// element that is not a number.
        /// </summary>
        float Number(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d) || System.Math.Abs(d) > float.MaxValue)
                throw Fail(at, "must be a finite number");
            return (float)d;
        }

        float Float(JsonElement obj, string key, string at, float fallback) =>
            obj.TryGetProperty(key, out var v) ? Number(v, at + "/" + key) : fallback;

        int Int(JsonElement obj, string key, string at, int fallback)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            // Fractions and values outside the 32-bit range fail too, with the same message.
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : throw Fail(at + "/" + key, "must be a whole number");
        }

        /// <summary>
        /// Unlike Name, this accepts an empty string and has its own, larger length limit.
        /// </summary>
        string String(JsonElement obj, string key, string at, string fallback)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            if (v.ValueKind != JsonValueKind.String) throw Fail(at + "/" + key, "must be a string");
            var s = v.GetString()!;
            return s.Length <= SkeletonLimits.MaxStringLength ? s : throw Fail(at + "/" + key, $"longer than {SkeletonLimits.MaxStringLength} characters");
        }

        Color ColorOf(JsonElement obj, string key, string at, Color fallback)
        {
            if (!obj.TryGetProperty(key, out var v)) return fallback;
            // A value of another kind becomes an empty string, which the length test below
            // refuses, so one message covers both faults.
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                throw Fail(at + "/" + key, "a colour is \"RRGGBB\" or \"RRGGBBAA\" in hexadecimal");
            // Six digits are shifted up and given full alpha, so both forms unpack alike: "FF8000"
            // becomes FF8000FF, giving r = 1, g = 128 / 255 (about 0.5), b = 0 and a = 1.
            if (s.Length == 6) bits = (bits << 8) | 0xFF;
            return new Color((bits >> 24) / 255f, ((bits >> 16) & 0xFF) / 255f, ((bits >> 8) & 0xFF) / 255f, (bits & 0xFF) / 255f);
        }

        /// <summary>
        /// Invariant formatting keeps the decimal point in messages the same as in the JSON,
        /// whatever the machine's culture.
        /// </summary>
        static string Text(float f) => f.ToString(CultureInfo.InvariantCulture);
    }
}
