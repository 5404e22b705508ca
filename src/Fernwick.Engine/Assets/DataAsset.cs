using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// A JSON document bound to a host type (an editor-filled collection and the like). The host names
/// the type when it reads; <see cref="typeName"/> only records what the content says it is, so
/// content never chooses which type gets created.
/// </summary>
public sealed class DataAsset : EngineObject
{
    static readonly JsonSerializerOptions options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    public DataAsset(string name, string json, string? typeName = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        this.name = name ?? "";
        Json = json;
        this.typeName = typeName;
    }

    public string Json { get; private set; }

    /// <summary>The host type the content declares, if any.</summary>
    public string? typeName { get; }

    /// <summary>The document read as <typeparamref name="T"/> (public fields and properties bind).</summary>
    public T Read<T>() => (T)Read(typeof(T))!;

    public object? Read(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return JsonSerializer.Deserialize(Json, type, options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Data asset '{name}' does not read as {type.Name}: {e.Message}", e);
        }
    }

    protected override EngineObject CreateCopy() => new DataAsset(name, Json, typeName);

    protected override void OnDestroyed() => Json = "";
}
