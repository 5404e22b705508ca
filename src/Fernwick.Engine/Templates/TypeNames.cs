/*
 * Builds type names by recursion: C# keywords come from a table, nullable, array and generic types
 * wrap the names of their inner types, and other types use their plain name; JSON kinds become
 * phrases with an article that fit after "expected" or "got".
 */
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>Short, readable names of field types and JSON value kinds for template error messages.</summary>
static class TypeNames
{
    static readonly Dictionary<Type, string> keywords = new()
    {
        [typeof(bool)] = "bool", [typeof(char)] = "char", [typeof(string)] = "string",
        [typeof(sbyte)] = "sbyte", [typeof(byte)] = "byte", [typeof(short)] = "short",
        [typeof(ushort)] = "ushort", [typeof(int)] = "int", [typeof(uint)] = "uint",
        [typeof(long)] = "long", [typeof(ulong)] = "ulong", [typeof(float)] = "float",
        [typeof(double)] = "double", [typeof(decimal)] = "decimal", [typeof(object)] = "object",
    };

    public static string Of(Type type)
    {
        if (keywords.TryGetValue(type, out var keyword)) return keyword;
        // Must come before the generic case, because int? is itself the generic Nullable<int> and
        // would be named that way.
        if (Nullable.GetUnderlyingType(type) is { } inner) return Of(inner) + "?";
        if (type.IsArray) return Of(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            var name = type.Name;
            var tick = name.IndexOf('`');
            // A class nested in a generic type is generic too but may have no backtick in its
            // name. List<int?[]> has the name "List`1", cut at index 4, and ends as
            // "List<int?[]>".
            if (tick >= 0) name = name[..tick];
            return name + "<" + string.Join(", ", type.GetGenericArguments().Select(Of)) + ">";
        }
        return type.Name;
    }

    public static string Of(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
