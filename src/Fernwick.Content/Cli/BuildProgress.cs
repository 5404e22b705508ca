namespace Fernwick.Content;

/// <summary>"bundles done / total" on one terminal line while a build runs; nothing when the output is
/// not a terminal, so logs and pipes get only the summary.</summary>
internal sealed class BuildProgress(TextWriter output, bool interactive)
{
    int width;

    public void Report(int done, int total, string bundle)
    {
        if (!interactive) return;
        var line = $"  [{done}/{total}] {bundle}";
        output.Write("\r" + line.PadRight(width));
        width = Math.Max(width, line.Length);
        output.Flush();
    }

    public void Finish()
    {
        if (!interactive || width == 0) return;
        output.Write("\r" + new string(' ', width) + "\r");
        output.Flush();
        width = 0;
    }
}
