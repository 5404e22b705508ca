/*
 * Turns JSON into a tree of TemplateValue nodes, with the declared type of the field, not the
 * JSON, choosing how each value is read. Read is the hub: arrays, records and constructor
 * arguments call back into it for their parts, extending the JSON pointer at each level so that an
 * error names the exact spot. Values that need no instance become ConstantValue, while the rest
 * wait for Build. References are resolved during reading, so the id table, the component lists of
 * its objects and their indexes must be complete before the first call. A mismatch ends the read
 * with a TemplateException made by Fail.
 */
using System.Reflection;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// Reads one JSON value for a field of a given type and checks it completely, so that a template
/// that parses also instantiates. Supported: every numeric type (range-checked), bool, char, string,
/// enums (by name or number), nullable values, math types and other structs (as an object of
/// members, or as an array of constructor arguments: [1, 2, 3] for a Vector3), plain class records
/// (objects), arrays and lists, references "#id" / {"ref": "#id"} to objects and components of the
/// same document, and asset references {"asset": {"bundle": ..., "name": ..., "type": ...}}.
/// </summary>
sealed class ValueReader(string documentPath, IReadOnlyDictionary<string, TemplateNode> ids)
{
    /// <summary>
    /// Shared by all readers, since building the index scans every loaded assembly; TypeIndex does
    /// its own locking. It holds concrete classes only, so an abstract class named as an asset
    /// "type" is reported as unknown.
    /// </summary>
    static readonly TypeIndex assetTypes = new(typeof(EngineObject));

    /// <summary>
    /// The order of the tests matters. Bool, char, enums and numbers are structs that IsRecord
    /// would also accept, and an EngineObject class could pass it too and then be built as a new
    /// record instead of being looked up, so the record test stays last.
    /// </summary>
    public TemplateValue Read(JsonElement json, Type type, string pointer)
    {
        // Null is settled here, so the inner type is read as if it were not nullable: for an int?
        // field, null gives the shared Null and 5 gives a boxed int, which is also how .NET boxes
        // an int? that has a value.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return json.ValueKind == JsonValueKind.Null ? ConstantValue.Null : Read(json, inner, pointer);
        if (type == typeof(string))
        {
            if (json.ValueKind == JsonValueKind.Null) return ConstantValue.Null;
            if (json.ValueKind != JsonValueKind.String) throw Fail(pointer, $"expected a string, got {TypeNames.Of(json.ValueKind)}");
            return new ConstantValue(json.GetString());
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw Fail(pointer, $"expected true or false, got {TypeNames.Of(json.ValueKind)}");
            return new ConstantValue(json.GetBoolean());
        }
        if (type == typeof(char))
        {
            var text = Expect(json, JsonValueKind.String, type, pointer).GetString()!;
            // Length counts UTF-16 units, so an emoji outside the basic plane has length 2 and is
            // refused, as it would not fit in one char.
            if (text.Length != 1) throw Fail(pointer, $"expected a string of one character, got \"{text}\"");
            return new ConstantValue(text[0]);
        }
        if (type.IsEnum) return ReadEnum(json, type, pointer);
        if (NumberReader.IsNumeric(type))
        {
            if (!NumberReader.TryRead(json, type, out var number, out var error)) throw Fail(pointer, error);
            return new ConstantValue(number);
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadEngineObject(json, type, pointer);
        if (type.IsArray)
        {
            // ArrayValue creates arrays of one dimension, so int[,] is refused here, while int[][]
            // works because its element type int[] comes back through Read.
            if (type.GetArrayRank() != 1) throw Unsupported(type, pointer);
            return ReadArray(json, type, type.GetElementType()!, pointer);
        }
        // From here on the concrete List<T> stands in for the declared type, because ListValue
        // must create an instance and a field declared as IList<T> names only an interface.
        if (ListType(type) is { } listType) return ReadArray(json, listType, listType.GetGenericArguments()[0], pointer);
        if (IsRecord(type)) return ReadRecord(json, type, pointer);
        throw Unsupported(type, pointer);
    }

    /// <summary>The members of a component or record given as a JSON object, each checked.</summary>
    public List<(BindableMember Member, TemplateValue Value)> ReadMembers(JsonElement json, Type type, string pointer)
    {
        Expect(json, JsonValueKind.Object, type, pointer);
        // Only members present in the JSON get an entry, in JSON order. RecordValue sets just
        // those, in that order, so a member left out keeps what the new record started with.
        var members = BindableMembers.For(type);
        var values = new List<(BindableMember, TemplateValue)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            var memberPointer = JsonPointer.Key(pointer, property.Name);
            // EnumerateObject yields repeated names one by one, so without this check both values
            // would be set and the later one would win silently.
            if (!seen.Add(property.Name)) throw Fail(memberPointer, $"duplicate field '{property.Name}'");
            if (!members.TryGetValue(property.Name, out var member))
                throw Fail(memberPointer, $"unknown field '{property.Name}' of {TypeNames.Of(type)}");
            values.Add((member, Read(property.Value, member.Type, memberPointer)));
        }
        return values;
    }

    TemplateValue ReadEnum(JsonElement json, Type type, string pointer)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute));
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Enum.TryParse also takes digits; names must be names so content stays readable.
            var looksNumeric = text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] is '-' or '+');
            // Enum.TryParse combines comma-separated names even for an enum without [Flags], so a
            // comma is let through only for flags: "A, B" then gives A | B. Names must match in
            // case.
            if (!looksNumeric && text.Length > 0 && (flags || !text.Contains(','))
                && Enum.TryParse(type, text, ignoreCase: false, out var named))
                return new ConstantValue(named);
            throw Fail(pointer, $"'{text}' is not a value of {TypeNames.Of(type)} ({string.Join(", ", Enum.GetNames(type))})");
        }
        if (json.ValueKind == JsonValueKind.Number)
        {
            var underlying = Enum.GetUnderlyingType(type);
            // Reading the number as the underlying type brings in its range check, so 300 for an
            // enum based on byte fails here instead of reaching Enum.ToObject.
            if (!NumberReader.TryRead(json, underlying, out var number, out var error)) throw Fail(pointer, error);
            var value = Enum.ToObject(type, number!);
            // A flags value need not be a single named one: with A = 1 and B = 2, the value 3 is
            // valid but Enum.IsDefined returns false for it. Flags enums therefore skip this test,
            // and other enums must match a named value.
            if (!flags && !Enum.IsDefined(type, value))
                throw Fail(pointer, $"{json.GetRawText()} is not a value of {TypeNames.Of(type)}");
            return new ConstantValue(value);
        }
        throw Fail(pointer, $"expected a name or number of {TypeNames.Of(type)}, got {TypeNames.Of(json.ValueKind)}");
    }

    TemplateValue ReadArray(JsonElement json, Type collectionType, Type elementType, string pointer)
    {
        // Null stays a null collection, while [] goes on to make an empty one.
        if (json.ValueKind == JsonValueKind.Null) return ConstantValue.Null;
        Expect(json, JsonValueKind.Array, collectionType, pointer);
        var items = new TemplateValue[json.GetArrayLength()];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            items[i] = Read(item, elementType, JsonPointer.Index(pointer, i));
            i++;
        }
        // The result is not folded into a constant even when each item is one, because an array or
        // list can be changed and each instance needs its own. A struct that holds one is
        // therefore built per instance as well.
        return collectionType.IsArray ? new ArrayValue(elementType, items) : new ListValue(collectionType, items);
    }

    TemplateValue ReadRecord(JsonElement json, Type type, string pointer)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // A nullable struct has had its null handled in Read, so a null that arrives here is
            // for a struct that cannot hold it.
            if (type.IsValueType) throw Fail(pointer, $"expected {TypeNames.Of(type)}, got null");
            return ConstantValue.Null;
        }
        if (json.ValueKind == JsonValueKind.Array && type.IsValueType) return ReadConstructed(json, type, pointer);
        if (json.ValueKind != JsonValueKind.Object)
        {
            var forms = type.IsValueType ? "an object or an array" : "an object";
            throw Fail(pointer, $"expected {forms} for {TypeNames.Of(type)}, got {TypeNames.Of(json.ValueKind)}");
        }
        // RecordValue creates the object through this constructor, public or not, so its absence
        // is reported now instead of at the first Build. Structs are exempt because Activator can
        // create them without a declared constructor.
        if (!type.IsValueType && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw Fail(pointer, $"{TypeNames.Of(type)} cannot be made from a template: it has no parameterless constructor");
        var members = ReadMembers(json, type, pointer).ToArray();
        var record = new RecordValue(type, members);
        // A class record stays a RecordValue even when its members are all constants, since
        // instances would otherwise share one mutable object. For a struct, the null context
        // passed below is harmless because ConstantValue.Build ignores its argument.
        if (!type.IsValueType || !members.All(m => m.Value is ConstantValue)) return record;
        // A struct made only of constants is itself a constant: build it once now.
        try { return new ConstantValue(record.Build(null!)); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what a member setter throws in TargetInvocationException, so the
            // useful message is the inner one. It is reported at the struct, not at a single
            // member.
            throw Fail(pointer, $"{TypeNames.Of(type)} rejects these values: {e.InnerException.Message}");
        }
    }

    /// <summary>[a, b, c] for a struct: the public constructor taking that many arguments.</summary>
    TemplateValue ReadConstructed(JsonElement json, Type type, string pointer)
    {
        var count = json.GetArrayLength();
        // Reflection promises no order, so sorting by argument count and then by signature text
        // fixes which overload is tried first and which error is shown. With constructors of 2 and
        // 3 arguments, an array of 4 gives "takes an array of 2 or 3 values, got 4".
        var constructors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public)
            .Where(c => c.GetParameters().Length > 0)
            .OrderBy(c => c.GetParameters().Length)
            .ThenBy(c => c.ToString(), StringComparer.Ordinal)
            .ToArray();
        // The count must match exactly, so optional parameters are not filled in. An empty array
        // never matches, because constructors without parameters were filtered out above.
        var matching = constructors.Where(c => c.GetParameters().Length == count).ToArray();
        if (matching.Length == 0)
        {
            if (constructors.Length == 0) throw Fail(pointer, $"expected an object for {TypeNames.Of(type)}, got an array");
            var counts = string.Join(" or ", constructors.Select(c => c.GetParameters().Length).Distinct());
            throw Fail(pointer, $"{TypeNames.Of(type)} takes an array of {counts} values, got {count}");
        }
        TemplateException? firstError = null;
        // The first overload whose arguments can all be read wins; there is no ranking by fit.
        // With constructors (int) and (string), the array ["a"] fails on Int32, which sorts first,
        // and then succeeds on String.
        foreach (var constructor in matching)
        {
            var parameters = constructor.GetParameters();
            try
            {
                var arguments = new TemplateValue[count];
                var i = 0;
                foreach (var item in json.EnumerateArray())
                {
                    arguments[i] = Read(item, parameters[i].ParameterType, JsonPointer.Index(pointer, i));
                    i++;
                }
                var constructed = new ConstructedValue(constructor, arguments);
                // An argument such as a reference has no value until there is an instance, so the
                // constructor call is put off until Build.
                if (!arguments.All(a => a is ConstantValue)) return constructed;
                try { return new ConstantValue(constructed.Build(null!)); }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    // This is thrown inside the outer try, so a constructor that refuses its
                    // values counts as a failed overload and the next one is still tried.
                    throw Fail(pointer, $"{TypeNames.Of(type)} rejects these values: {e.InnerException.Message}");
                }
            }
            catch (TemplateException e)
            {
                firstError ??= e;
            }
        }
        // Not null here: matching has at least one entry, and a pass that neither returns nor lets
        // another exception escape has recorded its error.
        throw firstError!;
    }

    TemplateValue ReadEngineObject(JsonElement json, Type type, string pointer)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Null:
                return ConstantValue.Null;
            case JsonValueKind.String:
                return ReadReference(json.GetString()!, type, pointer);
            case JsonValueKind.Object:
                JsonProperty? only = null;
                var count = 0;
                // The object form must have exactly one key. With "ref" and any second key, count
                // is 2, neither test below holds and the general error at the end is thrown.
                foreach (var property in json.EnumerateObject()) { only = property; count++; }
                if (count == 1 && only!.Value.Name == "ref")
                {
                    var refPointer = JsonPointer.Key(pointer, "ref");
                    var text = Expect(only.Value.Value, JsonValueKind.String, typeof(string), refPointer).GetString()!;
                    return ReadReference(text, type, refPointer);
                }
                if (count == 1 && only!.Value.Name == "asset")
                    return ReadAsset(only.Value.Value, type, JsonPointer.Key(pointer, "asset"), pointer);
                break;
        }
        throw Fail(pointer, $"expected a reference (\"#id\" or {{\"ref\": \"#id\"}}) or an asset ({{\"asset\": {{...}}}}) for {TypeNames.Of(type)}, got {TypeNames.Of(json.ValueKind)}");
    }

    /// <summary>
    /// Resolves "#id" to an index that ReferenceValue looks up in each instance. Objects and
    /// components are indexed in separate lists, so the ReferenceKind must always go with the
    /// matching index.
    /// </summary>
    TemplateValue ReadReference(string text, Type type, string pointer)
    {
        if (text.Length < 2 || text[0] != '#')
            throw Fail(pointer, $"expected a reference \"#id\" for {TypeNames.Of(type)}, got \"{text}\"");
        var id = text[1..];
        if (!ids.TryGetValue(id, out var target)) throw Fail(pointer, $"bad reference '{text}': no object or component has id '{id}'");
        if (target is TemplateComponentNode component)
        {
            if (type.IsAssignableFrom(component.Type)) return new ReferenceValue(ReferenceKind.Component, component.Index);
            // A component that does not fit the field stands for its owning object. The id of a
            // component can thus fill a SceneObject or Transform field, or a field for another
            // component type on the same object.
            target = component.Owner;
        }
        var owner = (TemplateObjectNode)target;
        // The test asks whether the field can hold a SceneObject, so a field declared as one of
        // its base classes also gets the object, ahead of the transform and component cases.
        if (type.IsAssignableFrom(typeof(SceneObject))) return new ReferenceValue(ReferenceKind.Object, owner.Index);
        // The index is that of the object, because Build reads the transform from the instance's
        // object list and not from its components.
        if (type.IsAssignableFrom(typeof(Transform))) return new ReferenceValue(ReferenceKind.Transform, owner.Index);
        if (typeof(Component).IsAssignableFrom(type))
        {
            // An object named where a component is expected stands for its first component of that type.
            foreach (var candidate in owner.Components)
                if (type.IsAssignableFrom(candidate.Type)) return new ReferenceValue(ReferenceKind.Component, candidate.Index);
            throw Fail(pointer, $"bad reference '{text}': object '{owner.Name}' has no {TypeNames.Of(type)} component");
        }
        throw Fail(pointer, $"bad reference '{text}': a {TypeNames.Of(type)} field takes an asset, not an object of the document");
    }

    /// <summary>
    /// Checks the form of the reference and the asset type only; the asset itself is looked up in
    /// Build. Errors in the keys use the pointer of the inner object, while fieldPointer goes into
    /// the AssetValue for the later lookup.
    /// </summary>
    TemplateValue ReadAsset(JsonElement json, Type fieldType, string pointer, string fieldPointer)
    {
        Expect(json, JsonValueKind.Object, fieldType, pointer);
        string? bundle = null, name = null;
        // "type" is optional: without it the type of the field is requested, and with it the
        // request narrows to a concrete class that the field can hold.
        var requested = fieldType;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in json.EnumerateObject())
        {
            var keyPointer = JsonPointer.Key(pointer, property.Name);
            if (!seen.Add(property.Name)) throw Fail(keyPointer, $"duplicate key '{property.Name}'");
            switch (property.Name)
            {
                case "bundle": bundle = NonEmptyString(property.Value, keyPointer); break;
                case "name": name = NonEmptyString(property.Value, keyPointer); break;
                case "type":
                    var typeName = NonEmptyString(property.Value, keyPointer);
                    if (!assetTypes.TryFind(typeName, out var found, out var ambiguous))
                        throw Fail(keyPointer, ambiguous.Count == 0
                            ? $"unknown asset type '{typeName}'"
                            : $"asset type '{typeName}' is ambiguous ({TypeIndex.DescribeAmbiguity(ambiguous)}); use the full name");
                    if (!fieldType.IsAssignableFrom(found))
                        throw Fail(keyPointer, $"asset type '{typeName}' does not fit a {TypeNames.Of(fieldType)} field");
                    requested = found;
                    break;
                default: throw Fail(keyPointer, $"unknown key '{property.Name}' (an asset has \"bundle\", \"name\" and \"type\")");
            }
        }
        // Checked after the loop because the keys may come in any order.
        if (bundle is null) throw Fail(pointer, "an asset reference needs \"bundle\"");
        if (name is null) throw Fail(pointer, "an asset reference needs \"name\"");
        return new AssetValue(bundle, name, requested, fieldType, fieldPointer);
    }

    string NonEmptyString(JsonElement json, string pointer)
    {
        var text = Expect(json, JsonValueKind.String, typeof(string), pointer).GetString()!;
        if (text.Length == 0) throw Fail(pointer, "must not be empty");
        return text;
    }

    /// <summary>
    /// Returns the element it was given, so a caller can chain the read onto the check. The type
    /// serves only the message; a JSON null fails like any other wrong kind.
    /// </summary>
    JsonElement Expect(JsonElement json, JsonValueKind kind, Type type, string pointer)
    {
        if (json.ValueKind != kind)
            throw Fail(pointer, $"expected {TypeNames.Of(kind)} ({TypeNames.Of(type)}), got {TypeNames.Of(json.ValueKind)}");
        return json;
    }

    /// <summary>The list type to make for a list-like field: List&lt;T&gt; itself, or List&lt;T&gt; behind
    /// a list interface.</summary>
    static Type? ListType(Type type)
    {
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        var element = type.GetGenericArguments()[0];
        // Definitions are compared exactly, so a class derived from List<T> gives null here.
        // IsRecord then refuses it for being enumerable, and Read reports the type as unsupported.
        if (definition == typeof(List<>)) return type;
        if (definition == typeof(IList<>) || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)
            || definition == typeof(IReadOnlyList<>) || definition == typeof(IReadOnlyCollection<>))
            return typeof(List<>).MakeGenericType(element);
        return null;
    }

    /// <summary>Structs, and plain classes the engine copies as records (library classes are not ours).</summary>
    static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPointer && !type.IsByRef && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
        && !type.ContainsGenericParameters && (type.IsValueType || type.Assembly != typeof(object).Assembly);

    TemplateException Unsupported(Type type, string pointer) =>
        Fail(pointer, $"fields of type {TypeNames.Of(type)} cannot be set from a template");

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw Fail(...)" and
    /// the compiler sees that the path ends there.
    /// </summary>
    TemplateException Fail(string pointer, string reason) => new(documentPath, JsonPointer.Display(pointer), reason);
}
