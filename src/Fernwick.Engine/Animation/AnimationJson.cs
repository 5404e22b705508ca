/*
 * Parses the bytes into a detached JSON tree, then walks it top down to build a clip or a
 * controller. The public and asset overloads only choose the document label and the resolver, then
 * pass on to the internal ReadClip and ReadController, which hand curves, events and layers to
 * ReadCurve, ReadEvent and ReadLayer. A Reader made per call carries the label, while a place
 * string such as curves[2].keys[5] grows on the way down so an error can name the spot.
 * Reader.Keys must run on an object before its keys are looked up, because it also proves the
 * element is an object. A failed read throws, so no partial result is returned.
 */
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// Reads clips and controllers from their JSON documents (docs/animation.md has the format). Every
/// mismatch is an <see cref="InvalidDataException"/> naming the document and the place; unknown keys are
/// errors too, so a misspelt key does not pass unnoticed. Sizes are limited by the constants below.
/// </summary>
public static class AnimationJson
{
    /// <summary>The largest clip or controller document read, in bytes.</summary>
    public const int MaxDocumentBytes = 16 * 1024 * 1024;
    /// <summary>
    /// Entry limits are checked by Reader.Array against the array's length before the first entry
    /// is read.
    /// </summary>
    public const int MaxCurves = 4096;
    public const int MaxKeysPerCurve = 100_000;
    public const int MaxEvents = 4096;
    /// <summary>
    /// Counted in UTF-16 characters of the decoded string, not in bytes of the document.
    /// </summary>
    public const int MaxPathLength = 1024;

    /// <summary>
    /// Comments and trailing commas are accepted; nesting deeper than 32 levels surfaces as
    /// malformed JSON through Parse.
    /// </summary>
    static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 };

    /// <summary>Reads a clip. <paramref name="resolve"/> turns an event's object reference (an asset name or
    /// {"bundle", "name"}) into an object; without it such references are errors.</summary>
    public static AnimationClip ReadClip(ReadOnlySpan<byte> json, string name, Func<JsonElement, Type, string, EngineObject>? resolve = null) =>
        ReadClip(json, name, name, resolve);

    /// <summary>
    /// Here name becomes the clip's name and document only labels errors, so an asset can report
    /// its source without that text ending up in the clip.
    /// </summary>
    internal static AnimationClip ReadClip(ReadOnlySpan<byte> json, string name, string document, Func<JsonElement, Type, string, EngineObject>? resolve)
    {
        var reader = new Reader(document);
        var doc = reader.Parse(json);
        reader.Keys(doc, "", "frameRate", "length", "wrapMode", "loop", "curves", "events");
        var clip = new AnimationClip { name = name };
        if (reader.Optional(doc, "frameRate") is { } rate)
        {
            var r = reader.Number(rate, "frameRate");
            // Tested after the narrowing to float, so a tiny positive rate such as 1e-60, which
            // becomes 0, is refused too.
            if (!(r > 0f)) throw reader.Fail("frameRate", "must be above 0");
            clip.frameRate = r;
        }
        if (reader.Optional(doc, "length") is { } len)
        {
            var l = reader.Number(len, "length");
            if (l < 0f) throw reader.Fail("length", "must not be negative");
            clip.length = l;
        }
        if (reader.Optional(doc, "wrapMode") is { } mode) clip.wrapMode = reader.Enum<WrapMode>(mode, "wrapMode");
        if (reader.Optional(doc, "loop") is { } loop)
        {
            // A key set to null counts as absent, so "wrapMode": null beside "loop" is accepted.
            // With "loop" alone, false means Once rather than leaving the mode at its default.
            if (reader.Optional(doc, "wrapMode") is not null) throw reader.Fail("loop", "give 'loop' or 'wrapMode', not both");
            clip.wrapMode = reader.Bool(loop, "loop") ? WrapMode.Loop : WrapMode.Once;
        }
        if (reader.Optional(doc, "curves") is { } curves)
        {
            var i = 0;
            foreach (var item in reader.Array(curves, "curves", MaxCurves))
            {
                ReadCurve(reader, clip, item, $"curves[{i}]");
                i++;
            }
        }
        if (reader.Optional(doc, "events") is { } events)
        {
            // Events are collected first and assigned in one go, in document order; their times
            // are not compared with each other or with the clip's length.
            var list = new List<AnimationEvent>();
            var i = 0;
            foreach (var item in reader.Array(events, "events", MaxEvents))
                list.Add(ReadEvent(reader, item, $"events[{i++}]", resolve));
            clip.events = [.. list];
        }
        return clip;
    }

    /// <summary>
    /// Checks the whole curve before SetCurve, so the clip receives only curves that passed. The
    /// place string at is the prefix of the errors raised here.
    /// </summary>
    static void ReadCurve(Reader reader, AnimationClip clip, JsonElement item, string at)
    {
        reader.Keys(item, at, "path", "type", "property", "keys", "tangents", "preWrapMode", "postWrapMode");
        // A missing path and an empty one are the same, which matters for the duplicate check
        // below.
        var path = reader.Optional(item, "path") is { } p ? reader.String(p, at + ".path") : "";
        if (path.Length > MaxPathLength) throw reader.Fail(at + ".path", $"is longer than {MaxPathLength} characters");
        var type = reader.RequiredString(item, "type", at);
        var property = reader.RequiredString(item, "property", at);
        var tangents = reader.Optional(item, "tangents") is { } t ? reader.Enum<TangentMode>(t, at + ".tangents") : TangentMode.Flat;
        var keys = new List<(Keyframe key, bool hasTangents)>();
        var k = 0;
        foreach (var key in reader.Array(reader.Required(item, "keys", at), at + ".keys", MaxKeysPerCurve))
            keys.Add(ReadKey(reader, key, $"{at}.keys[{k++}]"));
        // Strict increase keeps the time differences in Tangents above zero. Times are compared as
        // floats: 16777216 and 16777217 are different in the document but round to the same float,
        // so that pair is refused.
        for (var i = 1; i < keys.Count; i++)
            if (!(keys[i].key.time > keys[i - 1].key.time)) throw reader.Fail($"{at}.keys[{i}]", "times must increase from key to key");
        var curve = new AnimationCurve(Tangents(keys, tangents));
        if (reader.Optional(item, "preWrapMode") is { } pre) curve.preWrapMode = reader.Enum<WrapMode>(pre, at + ".preWrapMode");
        if (reader.Optional(item, "postWrapMode") is { } post) curve.postWrapMode = reader.Enum<WrapMode>(post, at + ".postWrapMode");
        // Path, type and property together identify a curve. The comparison is case-sensitive and
        // runs over the curves set so far, so the later of two duplicates is the one reported.
        if (clip.curveBindings.Any(b => b.path == path && b.typeName == type && b.propertyName == property))
            throw reader.Fail(at, $"a second curve for '{path}' {type}.{property}");
        clip.SetCurve(path, type, property, curve);
    }

    /// <summary>How keys given without tangents get them.</summary>
    enum TangentMode { Flat, Linear, Constant, Smooth }

    /// <summary>
    /// Returns the key and whether it brought tangents of its own; Tangents leaves such keys alone
    /// whatever the curve's mode.
    /// </summary>
    static (Keyframe, bool) ReadKey(Reader reader, JsonElement key, string at)
    {
        if (key.ValueKind == JsonValueKind.Array)
        {
            var n = key.GetArrayLength();
            if (n != 2 && n != 4) throw reader.Fail(at, "must be [time, value] or [time, value, inTangent, outTangent]");
            // Only the entries from index 2 on, the tangents, may be infinite; time and value must
            // be finite.
            var v = key.EnumerateArray().Select((e, i) => reader.Number(e, $"{at}[{i}]", allowInfinity: i >= 2)).ToArray();
            return n == 2 ? (new Keyframe(v[0], v[1]), false) : (new Keyframe(v[0], v[1], v[2], v[3]), true);
        }
        if (key.ValueKind != JsonValueKind.Object) throw reader.Fail(at, "must be an array or an object");
        reader.Keys(key, at, "time", "value", "inTangent", "outTangent");
        var time = reader.Number(reader.Required(key, "time", at), at + ".time");
        var value = reader.Number(reader.Required(key, "value", at), at + ".value");
        var inT = reader.Optional(key, "inTangent") is { } i ? reader.Number(i, at + ".inTangent", allowInfinity: true) : (float?)null;
        var outT = reader.Optional(key, "outTangent") is { } o ? reader.Number(o, at + ".outTangent", allowInfinity: true) : (float?)null;
        // One tangent is enough to mark the key as having them: with only inTangent given,
        // outTangent becomes 0 and the curve's mode does not fill it in.
        return (new Keyframe(time, value, inT ?? 0f, outT ?? 0f), inT is not null || outT is not null);
    }

    /// <summary>
    /// Fills in tangents for keys that have none, working on a copy of the keys. It needs at least
    /// the strict time order that ReadCurve has checked, since Slope divides by the time
    /// difference.
    /// </summary>
    static Keyframe[] Tangents(List<(Keyframe key, bool hasTangents)> keys, TangentMode mode)
    {
        var result = keys.Select(k => k.key).ToArray();
        if (mode == TangentMode.Flat) return result;
        for (var i = 0; i < result.Length; i++)
        {
            if (keys[i].hasTangents) continue;
            float Slope(int a, int b) => (result[b].value - result[a].value) / (result[b].time - result[a].time);
            // The first key has no slope before it and the last none after; the 0 is a placeholder
            // that the cases below replace with the other side's slope. A lone key keeps 0 on both
            // sides.
            var before = i > 0 ? Slope(i - 1, i) : 0f;
            var after = i + 1 < result.Length ? Slope(i, i + 1) : 0f;
            switch (mode)
            {
                case TangentMode.Linear:
                    // Each side takes the slope of its own segment, and an end key reuses its only
                    // one. For keys (0, 0), (1, 2), (3, 2) the slopes are 2 and 0: the first key
                    // gets 2 and 2, the middle 2 and 0, the last 0 and 0.
                    result[i].inTangent = i > 0 ? before : after;
                    result[i].outTangent = i + 1 < result.Length ? after : before;
                    break;
                case TangentMode.Constant:
                    result[i].inTangent = float.PositiveInfinity;
                    result[i].outTangent = float.PositiveInfinity;
                    break;
                case TangentMode.Smooth:
                    // An inner key takes the slope between its two neighbours, so both sides
                    // agree. With the same three keys the middle one gets (2 - 0) / (3 - 0), about
                    // 0.67, while the ends get 2 and 0.
                    var s = i > 0 && i + 1 < result.Length ? Slope(i - 1, i + 1) : i > 0 ? before : after;
                    result[i].inTangent = result[i].outTangent = s;
                    break;
            }
        }
        return result;
    }

    static AnimationEvent ReadEvent(Reader reader, JsonElement item, string at, Func<JsonElement, Type, string, EngineObject>? resolve)
    {
        reader.Keys(item, at, "time", "functionName", "stringParameter", "floatParameter", "intParameter", "objectReferenceParameter");
        var evt = new AnimationEvent(reader.Number(reader.Required(item, "time", at), at + ".time"), reader.RequiredString(item, "functionName", at));
        if (evt.time < 0f) throw reader.Fail(at + ".time", "must not be negative");
        if (reader.Optional(item, "stringParameter") is { } s) evt.stringParameter = reader.String(s, at + ".stringParameter");
        if (reader.Optional(item, "floatParameter") is { } f) evt.floatParameter = reader.Number(f, at + ".floatParameter");
        // TryGetInt32 fails for a fraction such as 3.5 and for a number outside the int range such
        // as 3000000000, so neither is rounded or wrapped.
        if (reader.Optional(item, "intParameter") is { } n)
            evt.intParameter = n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var v) ? v : throw reader.Fail(at + ".intParameter", "must be a whole number");
        if (reader.Optional(item, "objectReferenceParameter") is { } o)
        {
            // The reference is an error only when it is present and not null, so clips without
            // object references can be read with no resolver.
            if (resolve is null) throw reader.Fail(at + ".objectReferenceParameter", "object references need a bundle or folder to resolve in");
            evt.objectReferenceParameter = resolve(o, typeof(EngineObject), $"{at}.objectReferenceParameter");
        }
        return evt;
    }

    /// <summary>Reads a controller. <paramref name="resolveClip"/> turns a state's clip reference into a clip
    /// (throwing when it cannot); without it clip references are errors.</summary>
    public static RuntimeAnimatorController ReadController(ReadOnlySpan<byte> json, string name, Func<JsonElement, string, AnimationClip>? resolveClip = null) =>
        ReadController(json, name, name, resolveClip);

    /// <summary>
    /// Accepts two shapes: a "layers" array, or "states" and "defaultState" at the top level, which
    /// are read as one layer with the default name.
    /// </summary>
    internal static RuntimeAnimatorController ReadController(ReadOnlySpan<byte> json, string name, string document, Func<JsonElement, string, AnimationClip>? resolveClip)
    {
        var reader = new Reader(document);
        var doc = reader.Parse(json);
        reader.Keys(doc, "", "layers", "states", "defaultState");
        var layers = new List<AnimatorControllerLayer>();
        if (reader.Optional(doc, "layers") is { } list)
        {
            if (reader.Optional(doc, "states") is not null || reader.Optional(doc, "defaultState") is not null)
                throw reader.Fail("layers", "give 'layers', or 'states' for a single layer, not both");
            var i = 0;
            foreach (var item in reader.Array(list, "layers", RuntimeAnimatorController.MaxLayers))
            {
                var at = $"layers[{i++}]";
                reader.Keys(item, at, "name", "states", "defaultState");
                // Unnamed layers share the default name, so a second one fails the duplicate check
                // below.
                var layerName = reader.Optional(item, "name") is { } n ? reader.String(n, at + ".name") : RuntimeAnimatorController.DefaultLayerName;
                if (layerName.Length == 0) throw reader.Fail(at + ".name", "must not be empty");
                if (layers.Any(l => l.name == layerName)) throw reader.Fail(at + ".name", $"a second layer named '{layerName}'");
                layers.Add(ReadLayer(reader, item, at, layerName, resolveClip));
            }
        }
        else layers.Add(ReadLayer(reader, doc, "", RuntimeAnimatorController.DefaultLayerName, resolveClip));
        // Reached with no layers only when "layers" is an empty array; a document with neither
        // shape has already failed in ReadLayer for want of "states".
        if (layers.Count == 0) throw reader.Fail("layers", "needs at least one layer");
        return new RuntimeAnimatorController(name, layers);
    }

    /// <summary>The asset kind's reader: references resolve in the asset's bundle or folder, errors name the asset.</summary>
    internal static AnimationClip ReadClip(AssetPayload p) =>
        ReadClip(p.data, p.name, $"{p.source}: asset '{p.name}'", (r, type, what) => p.Reference(r, type, what));

    internal static RuntimeAnimatorController ReadController(AssetPayload p) =>
        ReadController(p.data, p.name, $"{p.source}: asset '{p.name}'", (r, what) => p.Reference<AnimationClip>(r, what));

    /// <summary>
    /// For a single-layer document, item is the root and at is empty, so prefix drops the dot and
    /// errors read states[0] rather than .states[0].
    /// </summary>
    static AnimatorControllerLayer ReadLayer(Reader reader, JsonElement item, string at, string layerName, Func<JsonElement, string, AnimationClip>? resolveClip)
    {
        var prefix = at.Length == 0 ? "" : at + ".";
        var states = new List<AnimatorState>();
        var i = 0;
        foreach (var s in reader.Array(reader.Required(item, "states", at), prefix + "states", RuntimeAnimatorController.MaxStatesPerLayer))
        {
            var sAt = $"{prefix}states[{i++}]";
            reader.Keys(s, sAt, "name", "clip", "speed");
            var stateName = reader.RequiredString(s, "name", sAt);
            if (states.Any(x => x.name == stateName)) throw reader.Fail(sAt + ".name", $"a second state named '{stateName}'");
            // A state may go without a clip; it then keeps null here, and the resolver is not
            // needed.
            AnimationClip? clip = null;
            if (reader.Optional(s, "clip") is { } c)
            {
                if (resolveClip is null) throw reader.Fail(sAt + ".clip", "clip references need a bundle or folder to resolve in");
                clip = resolveClip(c, sAt + ".clip");
            }
            // Any finite speed passes, including 0 and negative values.
            var speed = reader.Optional(s, "speed") is { } sp ? reader.Number(sp, sAt + ".speed") : 1f;
            states.Add(new AnimatorState(stateName, clip, speed));
        }
        string? defaultState = null;
        if (reader.Optional(item, "defaultState") is { } d)
        {
            defaultState = reader.String(d, prefix + "defaultState");
            // Checked after the loop, when all the layer's states are known, so the key's position
            // in the document does not matter. Without the key, null is passed on.
            if (!states.Any(x => x.name == defaultState)) throw reader.Fail(prefix + "defaultState", $"names no state of the layer ('{defaultState}')");
        }
        return new AnimatorControllerLayer(layerName, states, defaultState);
    }

    /// <summary>
    /// Typed access to JSON elements in which each mismatch becomes an InvalidDataException
    /// carrying the document label.
    /// </summary>
    sealed class Reader(string document)
    {
        public JsonElement Parse(ReadOnlySpan<byte> json)
        {
            if (json.Length > MaxDocumentBytes) throw new InvalidDataException($"{document}: the document is larger than {MaxDocumentBytes} bytes");
            // Drops a UTF-8 byte order mark, which the JSON parser would reject. The size check
            // above still counts its three bytes.
            if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            try
            {
                using var doc = JsonDocument.Parse(json.ToArray(), documentOptions);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{document}: the document must be a JSON object");
                // The clone outlives the JsonDocument, whose pooled memory is released when the
                // using ends; returning the root itself would leave callers with a disposed
                // element.
                return doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{document}: malformed JSON: {e.Message}");
            }
        }

        /// <summary>
        /// Builds the exception without throwing it, so callers can write it in a throw expression.
        /// An empty place stands for the document's root and is left out.
        /// </summary>
        public InvalidDataException Fail(string at, string reason) =>
            new($"{document}: {(at.Length == 0 ? "" : at + ": ")}{reason}");

        /// <summary>
        /// The kind check protects the lookups that follow, as TryGetProperty throws
        /// InvalidOperationException on anything but an object. Key names are case-sensitive.
        /// </summary>
        public void Keys(JsonElement obj, string at, params string[] allowed)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(at, "must be a JSON object");
            foreach (var property in obj.EnumerateObject())
                if (System.Array.IndexOf(allowed, property.Name) < 0)
                    throw Fail(at, $"unknown key '{property.Name}' (known: {string.Join(", ", allowed)})");
        }

        /// <summary>
        /// Treats null as missing, so Required refuses null as well. If a key occurs twice,
        /// TryGetProperty returns the last one.
        /// </summary>
        public JsonElement? Optional(JsonElement obj, string key) =>
            obj.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;

        public JsonElement Required(JsonElement obj, string key, string at) =>
            Optional(obj, key) ?? throw Fail(at, $"needs '{key}'");

        public string String(JsonElement v, string at) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(at, "must be a string");

        public string RequiredString(JsonElement obj, string key, string at)
        {
            var s = String(Required(obj, key, at), JoinAt(at, key));
            return s.Length > 0 ? s : throw Fail(JoinAt(at, key), "must not be empty");
        }

        static string JoinAt(string at, string key) => at.Length == 0 ? key : at + "." + key;

        /// <summary>
        /// JSON has no literal for infinity, so where it is allowed it comes as one of four exact
        /// strings; another string falls through to the failure below.
        /// </summary>
        public float Number(JsonElement v, string at, bool allowInfinity = false)
        {
            if (allowInfinity && v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString();
                if (s is "Infinity" or "inf") return float.PositiveInfinity;
                if (s is "-Infinity" or "-inf") return float.NegativeInfinity;
            }
            // The range is tested on the double because 1e39 is finite there but would turn
            // infinite in the cast to float.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw Fail(at, allowInfinity ? "must be a finite number or \"Infinity\"" : "must be a finite number");
            return (float)d;
        }

        public bool Bool(JsonElement v, string at) =>
            v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Fail(at, "must be true or false");

        public TEnum Enum<TEnum>(JsonElement v, string at) where TEnum : struct, System.Enum
        {
            // TryParse also takes numeric text, so "1" could pass as a defined value; the int test
            // refuses it and leaves only names, in any letter case.
            if (v.ValueKind == JsonValueKind.String && System.Enum.TryParse<TEnum>(v.GetString(), ignoreCase: true, out var e)
                && System.Enum.IsDefined(e) && !int.TryParse(v.GetString(), out _))
                return e;
            throw Fail(at, $"must be one of {string.Join(", ", System.Enum.GetNames<TEnum>())}");
        }

        /// <summary>
        /// Not an iterator method, so both checks run at the call itself and not when the first
        /// entry is fetched.
        /// </summary>
        public IEnumerable<JsonElement> Array(JsonElement v, string at, int max)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(at, "must be an array");
            if (v.GetArrayLength() > max) throw Fail(at, $"has {v.GetArrayLength()} entries; at most {max} are allowed");
            return v.EnumerateArray();
        }
    }
}
