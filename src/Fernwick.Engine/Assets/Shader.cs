using System.Text.RegularExpressions;

namespace Fernwick.Engine;

/// <summary>
/// A named GLSL program. <see cref="source"/> holds both stages in one text; the backend compiles it
/// once with VERTEX and once with FRAGMENT defined (after the #version line). Built-in shaders
/// "Sprites/Default" and "UI/Default" always exist; content shaders become findable when loaded.
/// </summary>
public sealed partial class Shader : EngineObject
{
    /// <summary>The draw order most 2D content uses: after opaque geometry, back to front.</summary>
    public const int TransparentQueue = 3000;

    readonly HashSet<string> uniforms;

    public Shader(string name, string source, int renderQueue = TransparentQueue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(source);
        this.name = name;
        this.source = source;
        this.renderQueue = renderQueue;
        uniforms = [.. UniformPattern().Matches(source).Select(m => m.Groups[2].Value)];
    }

    public string source { get; private set; }

    /// <summary>The queue materials of this shader draw in unless they set their own.</summary>
    public int renderQueue { get; }

    /// <summary>The uniform names the source declares, which materials report as their properties.</summary>
    public IReadOnlyCollection<string> propertyNames => uniforms;

    public bool HasProperty(string propertyName) => propertyName is not null && uniforms.Contains(propertyName);

    /// <summary>The most recently loaded live content shader of that name, else the built-in one, else null.</summary>
    /// <summary>The GLSL source of the built-in "Sprites/Default" shader, for a backend's last resort
    /// when content replaces that shader with one that does not compile.</summary>
    public const string BuiltinSpriteSource = BuiltinShaders.SpriteSource;

    public static Shader? Find(string name) => string.IsNullOrEmpty(name) ? null : AssetStore.Current.Shaders.Find(name);

    protected override EngineObject CreateCopy() => new Shader(name, source, renderQueue);

    protected override void OnDestroyed() => source = "";

    [GeneratedRegex(@"\buniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)")]
    private static partial Regex UniformPattern();
}

/// <summary>The shaders of one world: loaded content shaders by name and the built-in ones.</summary>
internal sealed class ShaderTable
{
    readonly Dictionary<string, List<Shader>> content = new(StringComparer.Ordinal);
    Dictionary<string, Shader>? builtin;

    public void Register(Shader shader)
    {
        lock (content)
        {
            if (!content.TryGetValue(shader.name, out var list)) content[shader.name] = list = [];
            list.Remove(shader);
            list.Add(shader);
        }
    }

    public Shader? Find(string name)
    {
        lock (content)
        {
            if (content.TryGetValue(name, out var list))
            {
                list.RemoveAll(s => !EngineObject.Alive(s));
                if (list.Count > 0) return list[^1];
            }
            builtin ??= BuiltinShaders.Create();
            return builtin.TryGetValue(name, out var b) && EngineObject.Alive(b) ? b : RecreateBuiltin(name);
        }
    }

    Shader? RecreateBuiltin(string name)
    {
        var fresh = BuiltinShaders.Create();
        if (!fresh.TryGetValue(name, out var shader)) return null;
        builtin![name] = shader;
        return shader;
    }
}
