using System.Runtime.CompilerServices;
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>One call the fixture scripts noted (<c>HostCalls</c> in Record.lua).</summary>
public sealed record HostCall(string Name, object?[] Args)
{
    public override string ToString() => Name + "(" + string.Join(", ", Args.Select(a => a ?? "nil")) + ")";
}

/// <summary>
/// The fixture scripts under Fixtures/lua: the whole script side of the host contract. They are
/// read from the source tree, and packed into script bundles the way the content tool stores them
/// (text assets named by their path, "Logic/Network.lua").
/// </summary>
public static class LuaFixture
{
    public static string Folder { get; } = Locate();

    static string Locate([CallerFilePath] string here = "")
    {
        var folder = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", "lua"));
        if (!File.Exists(Path.Combine(folder, "Main.lua")))
            throw new InvalidOperationException($"The Lua fixture is not at {folder}; tests read it from the source tree.");
        return folder;
    }

    /// <summary>Every fixture script as (asset name, text), in name order.</summary>
    public static IReadOnlyList<(string Name, string Text)> Scripts() =>
        Directory.EnumerateFiles(Folder, "*.lua", SearchOption.AllDirectories)
            .Select(path => (Path.GetRelativePath(Folder, path).Replace('\\', '/'), File.ReadAllText(path)))
            .OrderBy(s => s.Item1, StringComparer.Ordinal)
            .ToArray();

    /// <summary>A bundle of the fixture scripts plus <paramref name="extra"/> scripts (which win on a name clash).</summary>
    public static byte[] BuildBundle(string bundleName, params (string Name, string Text)[] extra)
    {
        var builder = new AssetBundleBuilder(bundleName);
        var overridden = extra.Select(e => e.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, text) in Scripts())
            if (!overridden.Contains(name)) builder.AddText(name, "TextAsset", text);
        foreach (var (name, text) in extra) builder.AddText(name, "TextAsset", text);
        return builder.Build();
    }

    /// <summary>Writes the core script bundle where the script host looks for it: base/luacore.unity3d in the data folder.</summary>
    public static string WriteCoreBundle(string dataPath, params (string Name, string Text)[] extra)
    {
        var path = Path.Combine(dataPath, "base", "luacore.unity3d");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, BuildBundle("luacore", extra));
        return path;
    }

    /// <summary>The calls noted so far, in order.</summary>
    public static IReadOnlyList<HostCall> Calls(LuaVM vm)
    {
        var result = new List<HostCall>();
        if (vm.GetGlobal("HostCalls") is not LuaTable calls) return result;
        using (calls)
        {
            for (long i = 1; i <= calls.Length; i++)
            {
                using var entry = (LuaTable)calls[i]!;
                var n = Convert.ToInt32(entry["n"]);
                var args = new object?[n];
                for (var a = 0; a < n; a++)
                {
                    args[a] = entry[a + 1];
                    if (args[a] is LuaReference handle)
                    {
                        args[a] = handle is LuaTable ? "table" : "function";
                        handle.Dispose();
                    }
                }
                result.Add(new HostCall((string)entry["name"]!, args));
            }
        }
        return result;
    }
}
