using System.Runtime.CompilerServices;

namespace Fernwick.Engine.Tests.TextMesh;

/// <summary>The fonts the text tests use: the engine's built-in Latin-1 subset and two full DejaVu faces from Fixtures/.</summary>
static class TextFonts
{
    /// <summary>Greek capital omega: in both fixture fonts, not in the built-in subset.</summary>
    public const uint Omega = 0x03A9;

    public static byte[] SansBytes => Read("DejaVuSans.ttf");
    public static byte[] MonoBytes => Read("DejaVuSansMono.ttf");

    public static FontAsset Builtin(int size = 64) => FontAsset.CreateBuiltin(size);

    public static FontAsset Sans(int size = 64, int atlasSize = 1024, AtlasPopulationMode mode = AtlasPopulationMode.Dynamic) =>
        FontAsset.FromBytes(SansBytes, "DejaVu Sans", size, FontAsset.DefaultAtlasPadding, atlasSize, mode)!;

    public static FontAsset Mono(int size = 64) => FontAsset.FromBytes(MonoBytes, "DejaVu Sans Mono", size)!;

    static readonly Dictionary<string, byte[]> cache = [];

    static byte[] Read(string name)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var bytes)) cache[name] = bytes = File.ReadAllBytes(Fixture(name));
            return bytes;
        }
    }

    /// <summary>A file under Fixtures/ beside this source, found from the compiler's path or from the output folder upwards.</summary>
    static string Fixture(string name, [CallerFilePath] string here = "")
    {
        var beside = Path.Combine(Path.GetDirectoryName(here) ?? "", "Fixtures", name);
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Fernwick.Engine.Tests", "Text", "Fixtures", name);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"Test fixture '{name}' not found beside {here} or above {AppContext.BaseDirectory}.");
    }
}
