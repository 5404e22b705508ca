using System.Text.Json;

namespace Fernwick.Engine;

/*
 Template documents (prefabs and scenes), JSON:

 A prefab document is one scene object:
   { "name": "Panel",                 required
     "id": "panel",                   optional; names the object for references ("#panel"), unique per document
     "tag": "Untagged",               optional, default "Untagged"
     "layer": 5,                      optional, a number 0..31 or a layer name ("UI"), default 0
     "active": true,                  optional, default true
     "transform": { "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1] },
                                      optional; local values; rotation is Euler degrees; each key optional
     "components": [ { "type": "Fernwick.Engine.SomeComponent",   full name, short name when unique, or a
                                                                  name given to ComponentTypes.Register
                       "id": "c1", "enabled": true,               optional; "enabled" only on behaviours
                       "fields": { "speed": 2.5, "color": [1,0,0,1], "target": "#childA",
                                   "sprite": { "asset": { "bundle": "ui/common.unity3d", "name": "btn",
                                                          "type": "Sprite" } } } } ],
     "children": [ { "name": "A", "id": "childA", ... } ] }

 A scene document lists root objects, created in order:
   { "scene": "Start", "objects": [ { "name": "GameManager", ... }, ... ] }

 Field values: numbers for every numeric type (range-checked; integers must be integral), strings,
 true/false, enums by name or number, math types and other structs as arrays of constructor arguments
 ([x, y, z]) or objects of members ({"x": 1, "y": 2}), plain records as objects, arrays and lists as
 arrays, "#id" or {"ref": "#id"} for an object or component of the same document (an object given
 where a component is expected stands for its first component of that type), and {"asset": {...}}
 for an asset resolved at instantiation. Comments are allowed; unknown or duplicate keys are errors.
 Every error names the document path and a JSON pointer to the fault.
*/

/// <summary>Reads and checks a template document completely; see the format above.</summary>
sealed class TemplateReader
{
    const int MaxDepth = 256;
    static readonly JsonDocumentOptions options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = MaxDepth };

    readonly string documentPath;
    readonly List<TemplateObjectNode> objects = [];
    readonly List<TemplateComponentNode> components = [];
    readonly Dictionary<string, TemplateNode> ids = new(StringComparer.Ordinal);
    readonly ValueReader values;

    TemplateReader(string documentPath)
    {
        this.documentPath = documentPath;
        values = new ValueReader(documentPath, ids);
    }

    public static Template Read(string json, string documentPath)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(documentPath);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, options);
        }
        catch (JsonException e)
        {
            var location = e.LineNumber is { } line
                ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}"
                : JsonPointer.Display(JsonPointer.Root);
            throw new TemplateException(documentPath, location, "malformed JSON: " + WithoutPosition(e.Message), e);
        }
        using (document)
        {
            return new TemplateReader(documentPath).ReadDocument(document.RootElement);
        }
    }

    Template ReadDocument(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw Fail(JsonPointer.Root, $"expected an object (a scene object or a scene), got {TypeNames.Of(root.ValueKind)}");
        string? sceneName = null;
        var roots = new List<TemplateObjectNode>();
        if (root.TryGetProperty("scene", out _) || root.TryGetProperty("objects", out _))
        {
            JsonElement? list = null;
            foreach (var property in Properties(root, JsonPointer.Root))
            {
                var pointer = JsonPointer.Key(JsonPointer.Root, property.Name);
                switch (property.Name)
                {
                    case "scene": sceneName = NonEmptyString(property.Value, pointer); break;
                    case "objects": list = Expect(property.Value, JsonValueKind.Array, pointer); break;
                    default: throw Fail(pointer, $"unknown key '{property.Name}' (a scene has \"scene\" and \"objects\")");
                }
            }
            if (sceneName is null) throw Fail(JsonPointer.Root, "a scene document needs \"scene\" (its name)");
            if (list is { } items)
            {
                var i = 0;
                foreach (var item in items.EnumerateArray())
                    roots.Add(ReadObject(item, JsonPointer.Index(JsonPointer.Key(JsonPointer.Root, "objects"), i++)));
            }
        }
        else
        {
            roots.Add(ReadObject(root, JsonPointer.Root));
        }

        // Field values come last: references may point forward to anything in the document.
        foreach (var component in components)
        {
            if (component.RawFields is not { } raw) continue;
            foreach (var (member, value) in values.ReadMembers(raw, component.Type, component.FieldsPointer))
                component.Fields.Add(new FieldAssignment(member, value));
            component.RawFields = null;
        }
        return new Template(documentPath, sceneName, roots, objects.Count, components);
    }

    TemplateObjectNode ReadObject(JsonElement json, string pointer)
    {
        Expect(json, JsonValueKind.Object, pointer);
        string? name = null, id = null, tag = null;
        int? layer = null;
        bool? active = null;
        JsonElement? transform = null, componentList = null, childList = null;
        foreach (var property in Properties(json, pointer))
        {
            var key = JsonPointer.Key(pointer, property.Name);
            switch (property.Name)
            {
                case "name": name = Expect(property.Value, JsonValueKind.String, key).GetString()!; break;
                case "id": id = ReadId(property.Value, key); break;
                case "tag": tag = NonEmptyString(property.Value, key); break;
                case "layer": layer = ReadLayer(property.Value, key); break;
                case "active": active = ReadBool(property.Value, key); break;
                case "transform": transform = Expect(property.Value, JsonValueKind.Object, key); break;
                case "components": componentList = Expect(property.Value, JsonValueKind.Array, key); break;
                case "children": childList = Expect(property.Value, JsonValueKind.Array, key); break;
                default:
                    throw Fail(key, $"unknown key '{property.Name}' (a scene object has name, id, tag, layer, active, transform, components, children)");
            }
        }
        if (name is null) throw Fail(pointer, "a scene object needs \"name\"");

        var node = new TemplateObjectNode { Index = objects.Count, Pointer = pointer, Name = name };
        objects.Add(node);
        Register(node, id, JsonPointer.Key(pointer, "id"));
        if (tag is not null) node.Tag = tag;
        if (layer is { } l) node.Layer = l;
        if (active is { } a) node.Active = a;
        if (transform is { } t) ReadTransform(t, JsonPointer.Key(pointer, "transform"), node);
        if (componentList is { } cs)
        {
            var i = 0;
            foreach (var item in cs.EnumerateArray())
                node.Components.Add(ReadComponent(item, JsonPointer.Index(JsonPointer.Key(pointer, "components"), i++), node));
        }
        if (childList is { } children)
        {
            var i = 0;
            foreach (var item in children.EnumerateArray())
                node.Children.Add(ReadObject(item, JsonPointer.Index(JsonPointer.Key(pointer, "children"), i++)));
        }
        return node;
    }

    void ReadTransform(JsonElement json, string pointer, TemplateObjectNode node)
    {
        foreach (var property in Properties(json, pointer))
        {
            var key = JsonPointer.Key(pointer, property.Name);
            switch (property.Name)
            {
                case "position": node.LocalPosition = ReadVector3(property.Value, key); break;
                case "rotation": node.LocalEulerAngles = ReadVector3(property.Value, key); break;
                case "scale": node.LocalScale = ReadVector3(property.Value, key); break;
                default: throw Fail(key, $"unknown key '{property.Name}' (a transform has position, rotation, scale)");
            }
        }
    }

    TemplateComponentNode ReadComponent(JsonElement json, string pointer, TemplateObjectNode owner)
    {
        Expect(json, JsonValueKind.Object, pointer);
        string? typeName = null, id = null;
        bool? enabled = null;
        JsonElement? fields = null;
        foreach (var property in Properties(json, pointer))
        {
            var key = JsonPointer.Key(pointer, property.Name);
            switch (property.Name)
            {
                case "type": typeName = NonEmptyString(property.Value, key); break;
                case "id": id = ReadId(property.Value, key); break;
                case "enabled": enabled = ReadBool(property.Value, key); break;
                case "fields": fields = Expect(property.Value, JsonValueKind.Object, key); break;
                default: throw Fail(key, $"unknown key '{property.Name}' (a component has type, id, enabled, fields)");
            }
        }
        if (typeName is null) throw Fail(pointer, "a component needs \"type\"");
        if (!ComponentTypes.TryResolve(typeName, out var type, out var error)) throw Fail(pointer, error);
        if (type == typeof(Transform))
            throw Fail(pointer, "the transform is set with the object's \"transform\" key, not as a component");
        if (enabled is not null && !typeof(Behaviour).IsAssignableFrom(type))
            throw Fail(JsonPointer.Key(pointer, "enabled"), $"\"enabled\" applies to behaviours; {TypeNames.Of(type)} is not one");

        var node = new TemplateComponentNode
        {
            Index = components.Count, Pointer = pointer, Type = type, Owner = owner, Enabled = enabled,
            RawFields = fields, FieldsPointer = JsonPointer.Key(pointer, "fields"),
        };
        components.Add(node);
        Register(node, id, JsonPointer.Key(pointer, "id"));
        return node;
    }

    void Register(TemplateNode node, string? id, string pointer)
    {
        if (id is null) return;
        if (ids.TryGetValue(id, out var first))
            throw Fail(pointer, $"duplicate id '{id}' (first used at {JsonPointer.Display(first.Pointer)})");
        ids[id] = node;
        node.Id = id;
    }

    string ReadId(JsonElement json, string pointer)
    {
        var id = NonEmptyString(json, pointer);
        if (id[0] == '#') throw Fail(pointer, $"write ids without '#': \"{id[1..]}\" (references use \"#{id[1..]}\")");
        return id;
    }

    int ReadLayer(JsonElement json, string pointer)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var layerName = json.GetString()!;
            var named = Layers.NameToLayer(layerName);
            return named >= 0 ? named : throw Fail(pointer, $"unknown layer name '{layerName}'");
        }
        if (json.ValueKind == JsonValueKind.Number && NumberReader.TryRead(json, typeof(int), out var value, out _)
            && (int)value! is >= 0 and < Layers.Count)
            return (int)value;
        throw Fail(pointer, $"expected a layer number 0..{Layers.Count - 1} or a layer name, got {Describe(json)}");
    }

    Vector3 ReadVector3(JsonElement json, string pointer) =>
        (Vector3)((ConstantValue)values.Read(json, typeof(Vector3), pointer)).Value!;

    bool ReadBool(JsonElement json, string pointer) =>
        json.ValueKind is JsonValueKind.True or JsonValueKind.False
            ? json.GetBoolean()
            : throw Fail(pointer, $"expected true or false, got {TypeNames.Of(json.ValueKind)}");

    string NonEmptyString(JsonElement json, string pointer)
    {
        var text = Expect(json, JsonValueKind.String, pointer).GetString()!;
        return text.Length > 0 ? text : throw Fail(pointer, "must not be empty");
    }

    JsonElement Expect(JsonElement json, JsonValueKind kind, string pointer) =>
        json.ValueKind == kind ? json : throw Fail(pointer, $"expected {TypeNames.Of(kind)}, got {TypeNames.Of(json.ValueKind)}");

    /// <summary>The members of an object, rejecting a key given twice (JSON readers keep one silently).</summary>
    List<JsonProperty> Properties(JsonElement json, string pointer)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<JsonProperty>();
        foreach (var property in json.EnumerateObject())
        {
            if (!seen.Add(property.Name)) throw Fail(JsonPointer.Key(pointer, property.Name), $"duplicate key '{property.Name}'");
            list.Add(property);
        }
        return list;
    }

    static string Describe(JsonElement json) =>
        json.ValueKind is JsonValueKind.Number or JsonValueKind.String ? json.GetRawText() : TypeNames.Of(json.ValueKind);

    static string WithoutPosition(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var text = (cut >= 0 ? message[..cut] : message).TrimEnd();
        // Advice aimed at whoever configures the reader is noise for a content author.
        return text.Replace(" Change the reader options.", "", StringComparison.Ordinal);
    }

    TemplateException Fail(string pointer, string reason) => new(documentPath, JsonPointer.Display(pointer), reason);
}
