using System.Text;

namespace Fernwick.Scripting;

/// <summary>
/// Finds scripts by name for <see cref="LuaVM.DoFile"/> and for <c>require</c>. Names have no
/// extension and use "/" between folders ("Logic/Network"); "Logic.Network" and "Main.lua" are
/// accepted too. Registered sources are asked first, then the search paths ("?.lua" patterns,
/// the "?" replaced by the name) in order. Chunks are named "@Logic/Network.lua".
/// </summary>
public sealed class LuaLoader
{
    readonly List<string> searchPaths = new();
    readonly List<IScriptSource> sources = new();

    public IReadOnlyList<string> SearchPaths => searchPaths;

    public IReadOnlyList<IScriptSource> Sources => sources;

    /// <summary>Adds a search pattern such as "/game/lua/?.lua" at the front or the back; an
    /// existing equal pattern moves. Backslashes become "/".</summary>
    public void AddSearchPath(string pattern, bool front = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(pattern);
        pattern = pattern.Replace('\\', '/');
        if (!pattern.Contains('?')) throw new ArgumentException($"A search path needs a '?' for the script name: {pattern}", nameof(pattern));
        searchPaths.Remove(pattern);
        if (front) searchPaths.Insert(0, pattern);
        else searchPaths.Add(pattern);
    }

    public bool RemoveSearchPath(string pattern) => searchPaths.Remove(pattern.Replace('\\', '/'));

    /// <summary>Adds a source that is asked before the search paths (the first added first,
    /// unless <paramref name="front"/>).</summary>
    public void AddSource(IScriptSource source, bool front = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        sources.Remove(source);
        if (front) sources.Insert(0, source);
        else sources.Add(source);
    }

    public bool RemoveSource(IScriptSource source) => sources.Remove(source);

    /// <summary>Reads a script; <paramref name="chunkName"/> is "@name.lua".</summary>
    public bool TryRead(string name, out byte[] bytes, out string chunkName) => TryRead(name, out bytes, out chunkName, out _);

    internal bool TryRead(string name, out byte[] bytes, out string chunkName, out string problem)
    {
        bytes = [];
        chunkName = "";
        if (!TryNormalize(name, out var normal))
        {
            problem = $"'{name}' is not a valid script name";
            return false;
        }
        chunkName = "@" + normal + ".lua";
        foreach (var s in sources)
        {
            if (s.TryRead(normal, out bytes))
            {
                problem = "";
                bytes = StripBom(bytes);
                return true;
            }
        }
        var tried = new StringBuilder();
        foreach (var pattern in searchPaths)
        {
            var path = pattern.Replace("?", normal);
            if (File.Exists(path))
            {
                bytes = StripBom(File.ReadAllBytes(path));
                problem = "";
                return true;
            }
            tried.Append(tried.Length == 0 ? "" : ", ").Append(path);
        }
        problem = tried.Length == 0
            ? $"no script '{normal}' (no search paths)"
            : $"no script '{normal}' in {tried}";
        return false;
    }

    /// <summary>"Logic.Network", "Logic\\Network.lua" → "Logic/Network". Rejects empty, rooted
    /// and ".." names, so a name can never leave the search folders.</summary>
    public static bool TryNormalize(string name, out string normal)
    {
        normal = "";
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\0')) return false;
        var n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        n = n.Replace('.', '/');
        if (n.Length == 0 || n[0] == '/' || Path.IsPathRooted(n) || n.Contains(':')) return false;
        foreach (var segment in n.Split('/'))
            if (segment.Length == 0 || segment == "..") return false;
        normal = n;
        return true;
    }

    static byte[] StripBom(byte[] bytes) =>
        bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
}
