/*
 * Holds overload groups whose members return a text naming the form that ran, so a test reads the
 * binding's choice from the result. The groups set close candidates against each other: numeric
 * widths, base and derived classes, and collection shapes. OutRef covers methods with more than
 * one result.
 */
namespace Fernwick.Scripting.Tests.Fixtures;

/// <summary>Overload groups whose choice the tests pin down.</summary>
[LuaBind]
public static class Pick
{
    public static string One(int v) => "int";
    public static string One(double v) => "double";
    public static string One(string v) => "string";
    public static string One(bool v) => "bool";
    public static string One(Animal v) => "Animal";
    /// <summary>
    /// A Dog also fits the Animal form, so the more derived parameter type has to be preferred to
    /// reach this one.
    /// </summary>
    public static string One(Dog v) => "Dog";
    public static string One(LuaTable v) => "table";
    public static string One(Fernwick.Engine.Vector3 v) => "Vector3";

    public static string Count() => "none";
    public static string Count(int a) => "one";
    public static string Count(int a, int b) => "two";

    public static string Two(int a, int b) => "int,int";
    public static string Two(double a, string b) => "double,string";

    /// <summary>
    /// For two integers each form matches one argument exactly and widens the other, so neither is
    /// better.
    /// </summary>
    public static string Amb(int a, double b) => "int,double";
    public static string Amb(double a, int b) => "double,int";

    public static string Any(object o) => "object";
    public static string Any(string s) => "string";

    /// <summary>
    /// Omitted arguments take their defaults: Optional(1) gives "1,7,c" and Optional(1, 2) gives
    /// "1,2,c".
    /// </summary>
    public static string Optional(int a, int b = 7, string c = "c") => $"{a},{b},{c}";

    /// <summary>
    /// With no further arguments rest is empty, so Rest("a") gives "a:" and Rest("a", 1, 2) gives
    /// "a:1,2".
    /// </summary>
    public static string Rest(string head, params int[] rest) => head + ":" + string.Join(",", rest);
    public static string Objects(params object?[] items) => string.Join(",", items.Select(i => i?.GetType().Name ?? "null"));

    // Non-finite defaults have no literal form in C#; the wrappers must still compile and apply them.
    public static string NonFinite(float a = float.PositiveInfinity, float b = float.NegativeInfinity, double c = double.NaN,
        double d = double.NegativeInfinity, float e = 0.1f) =>
        string.Join(",", new[] { (double)a, b, c, d }.Select(x => double.IsNaN(x) ? "nan" : double.IsPositiveInfinity(x) ? "+inf" : double.IsNegativeInfinity(x) ? "-inf" : "finite"))
        + "," + (e == 0.1f);

    public static string Shape(List<int> v) => "list";
    public static string Shape(Dictionary<string, int> v) => "dictionary";
    public static string Items(int[] v) => "array";
    public static string Items(IDictionary<int, int> v) => "dictionary";
    public static string Items(Type v) => "type";

    /// <summary>
    /// A value such as 40000 lies outside the short range and fits the long form alone.
    /// </summary>
    public static string Small(short v) => "short";
    public static string Small(long v) => "long";

    // nil fits both reference forms; the form declared first takes it.
    public static string Owner(Animal? a, int n) => "Animal";
    public static string Owner(Holder? h, int n) => "Holder";

    /// <summary>
    /// The two forms can be told apart by content: "hi" gives "text:2", the bytes 10 and 255 give
    /// "bytes:0A FF".
    /// </summary>
    public static string Write(string text) => "text:" + text.Length;
    public static string Write(byte[] bytes) => "bytes:" + string.Join(" ", bytes.Select(b => b.ToString("X2")));

    public static string Flat(Fernwick.Engine.Vector2 v) => $"{v.x},{v.y}";
    public static string Deep(Fernwick.Engine.Vector3 v) => $"{v.x},{v.y},{v.z}";
    public static string Plane(Fernwick.Engine.Vector2 v) => "Vector2";
    public static string Plane(Fernwick.Engine.Vector3 v) => "Vector3";
}

/// <summary>out and ref parameters come back as extra results.</summary>
[LuaBind]
public static class OutRef
{
    /// <summary>
    /// The out value is set even when the result is false: 7 gives false and 3.
    /// </summary>
    public static bool TryHalf(int v, out int half)
    {
        half = v / 2;
        return v % 2 == 0;
    }

    public static void Position(out float x, out float y, out float z)
    {
        x = 1;
        y = 2;
        z = 3;
    }

    public static string Bump(string label, ref int counter)
    {
        counter += 10;
        return label;
    }

    /// <summary>
    /// Cuts at the first space only: "a b c" gives "a" and "b c". Without a space the whole text is
    /// the head and tail is null.
    /// </summary>
    public static void Split(string s, out string head, out string? tail)
    {
        var i = s.IndexOf(' ');
        head = i < 0 ? s : s[..i];
        tail = i < 0 ? null : s[(i + 1)..];
    }
}
