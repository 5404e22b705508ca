using System.Runtime.CompilerServices;

namespace Fernwick.Host.Tests;

/// <summary>Folders of the checkout these tests were built from.</summary>
static class RepositoryPaths
{
    /// <summary>The folder of Fernwick.sln above this source file.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The sample game's content source, content/sample.</summary>
    public static string SampleContent => Path.Combine(Root, "content", "sample");

    static string FindRoot([CallerFilePath] string thisFile = "")
    {
        var dir = Path.GetDirectoryName(thisFile);
        while (dir is not null && !File.Exists(Path.Combine(dir, "Fernwick.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The repository root (Fernwick.sln) is not above " + thisFile);
    }
}
