using System.Text;
using Fernwick.Engine;

namespace Fernwick.Running;

/// <summary>A writer whose every line becomes an info log line with a prefix (any thread may write).</summary>
internal sealed class LogLineWriter(string prefix) : TextWriter
{
    readonly object gate = new();
    readonly StringBuilder line = new();

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (gate)
        {
            if (value == '\n')
            {
                Log.Info(prefix + line.ToString().TrimEnd('\r'));
                line.Clear();
            }
            else line.Append(value);
        }
    }

    public override void Write(string? value)
    {
        foreach (var c in value ?? "") Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        Write('\n');
    }
}
