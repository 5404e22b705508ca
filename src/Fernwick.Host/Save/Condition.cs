using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>One condition of a row query: the column <see cref="name"/> must hold <see cref="value"/>.</summary>
[LuaBind]
public sealed class Condition
{
    public Condition() { }

    public Condition(string name, object? value)
    {
        this.name = name;
        this.value = value;
    }

    public string name = "";
    public object? value;
}
