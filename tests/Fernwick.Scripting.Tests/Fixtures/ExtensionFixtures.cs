using Fernwick.Scripting.Tests.Fixtures;

[assembly: Fernwick.Scripting.LuaBind(typeof(GadgetForms), Into = typeof(Gadget))]

namespace Fernwick.Scripting.Tests.Fixtures;

/// <summary>A bound class with members of its own that extension methods of the same names meet.</summary>
[LuaBind]
public class Gadget
{
    public string Label = "g";
    public string Spin() => "own spin";
    public static string Kind() => "own kind";
}

[LuaBind]
public class Widget : Gadget { }

/// <summary>A bound value type stored inline in its userdata.</summary>
[LuaBind]
public struct Meter
{
    public int Value;
    public Meter(int value) => Value = value;
}

/// <summary>Not bound: scripts reach it through reflection, extension methods included.</summary>
public class Crate
{
    public int Weight = 3;
}

[LuaBind]
public static class GadgetExtensions
{
    public static string Describe(this Gadget g) => "gadget " + g.Label;
    public static string Describe(this Gadget g, string prefix) => prefix + " gadget " + g.Label;
    public static string Spin(this Gadget g, int times) => "extension spin x" + times;
    public static string Label(this Gadget g) => "extension label";
    public static T Relabel<T>(this T g, string label) where T : Gadget
    {
        g.Label = label;
        return g;
    }

    public static int Doubled(this Meter m) => m.Value * 2;
    public static int Plus(this in Meter m, int n) => m.Value + n;

    public static int Weigh(this Crate c, int extra) => c.Weight + extra;
    public static T Stamp<T>(this T c) where T : Crate
    {
        c.Weight *= 10;
        return c;
    }
}

[LuaBind]
public static class WidgetExtensions
{
    public static string Describe(this Widget w) => "widget " + w.Label;
}

/// <summary>Static forms bound into the Gadget class table.</summary>
public static class GadgetForms
{
    public static Gadget Make(string label) => new() { Label = label };
    public static string Kind() => "added kind";
}
