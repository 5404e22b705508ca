namespace Fernwick.Engine;

/// <summary>
/// A shader with named parameters: floats, ints, colours, vectors and textures. Names are the
/// shader's uniform names and are case-sensitive. Copies made with <see cref="Material(Material)"/>
/// are independent of their source.
/// </summary>
public sealed class Material : EngineObject, IReferencesAssets
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    Shader shaderValue;
    int ownQueue = -1;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shaderValue = shader;
        name = shader.name;
    }

    /// <summary>A copy of <paramref name="source"/>: shader, parameters, queue and name.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shaderValue = source.shaderValue;
        name = source.name;
        ownQueue = source.ownQueue;
        foreach (var (k, v) in source.floats) floats[k] = v;
        foreach (var (k, v) in source.ints) ints[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.textures) textures[k] = v;
    }

    public Shader shader
    {
        get => shaderValue;
        set => shaderValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The draw queue: the material's own when set (0 or more), else its shader's. -1 resets.</summary>
    public int renderQueue
    {
        get => ownQueue >= 0 ? ownQueue : shaderValue.renderQueue;
        set => ownQueue = value < 0 ? -1 : value;
    }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>True when the shader declares the parameter or the material has a value for it.</summary>
    public bool HasProperty(string name) =>
        name is not null && (shaderValue.HasProperty(name) || floats.ContainsKey(name) || ints.ContainsKey(name)
            || colors.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name));

    // A float and an int of the same name are one parameter, as are a colour and a vector:
    // setting one form replaces the other.
    public void SetFloat(string name, float value)
    {
        floats[Key(name)] = value;
        ints.Remove(name);
    }

    /// <summary>The float parameter (an int one converts); 0 when unset.</summary>
    public float GetFloat(string name) =>
        floats.TryGetValue(Key(name), out var f) ? f : ints.TryGetValue(name, out var i) ? i : 0f;

    public void SetInt(string name, int value)
    {
        ints[Key(name)] = value;
        floats.Remove(name);
    }

    /// <summary>The int parameter (a float one truncates); 0 when unset.</summary>
    public int GetInt(string name) =>
        ints.TryGetValue(Key(name), out var i) ? i : floats.TryGetValue(name, out var f) ? (int)f : 0;

    public void SetColor(string name, Color value)
    {
        colors[Key(name)] = value;
        vectors.Remove(name);
    }

    /// <summary>The colour parameter (a vector one converts); white for "_Color" when unset, else clear.</summary>
    public Color GetColor(string name) =>
        colors.TryGetValue(Key(name), out var c) ? c
        : vectors.TryGetValue(name, out var v) ? new Color(v.x, v.y, v.z, v.w)
        : name == ColorProperty ? Color.white : Color.clear;

    public void SetVector(string name, Vector4 value)
    {
        vectors[Key(name)] = value;
        colors.Remove(name);
    }

    /// <summary>The vector parameter (a colour one converts); zero when unset.</summary>
    public Vector4 GetVector(string name) =>
        vectors.TryGetValue(Key(name), out var v) ? v
        : colors.TryGetValue(name, out var c) ? new Vector4(c.r, c.g, c.b, c.a)
        : default;

    public void SetTexture(string name, Texture? value) => textures[Key(name)] = value;

    public Texture? GetTexture(string name) => textures.TryGetValue(Key(name), out var t) && Alive(t) ? t : null;

    /// <summary>The names of the texture parameters set on this material.</summary>
    public string[] GetTexturePropertyNames() => [.. textures.Keys];

    static string Key(string name) => name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>Instantiating a material gives an independent copy.</summary>
    protected override EngineObject CreateCopy() => new Material(this);

    protected override void OnDestroyed()
    {
        floats.Clear();
        ints.Clear();
        colors.Clear();
        vectors.Clear();
        textures.Clear();
    }

    void IReferencesAssets.CollectReferences(List<EngineObject> into)
    {
        into.Add(shaderValue);
        foreach (var t in textures.Values)
            if (t is not null) into.Add(t);
    }
}
