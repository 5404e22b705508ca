using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// Writes bundle files. The output depends only on the input: entries are written in a fixed order
/// (the manifest, then payloads in the order added) with a fixed time stamp, so the same assets give
/// the same bytes. Payloads that deflate well are deflated; the rest (images, Ogg, tiny texts)
/// are stored as they are.
/// </summary>
public sealed class AssetBundleBuilder
{
    static readonly DateTimeOffset fixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    readonly string bundleName;
    readonly List<string> dependencies = [];
    readonly List<(BundleAssetEntry entry, byte[]? data)> assets = [];

    public AssetBundleBuilder(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        this.bundleName = bundleName;
    }

    /// <summary>The content hash to write; by default a hash of everything the bundle holds.</summary>
    public Hash128? contentHash { get; set; }

    public AssetBundleBuilder AddDependency(string dependencyName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dependencyName);
        if (!dependencies.Contains(dependencyName, StringComparer.OrdinalIgnoreCase)) dependencies.Add(dependencyName);
        return this;
    }

    /// <summary>
    /// Adds an asset. <paramref name="type"/> is a registered asset kind ("Texture", "Sprite", ...);
    /// <paramref name="data"/> is its payload (null for none); <paramref name="metaJson"/> a JSON object;
    /// <paramref name="path"/> a second name it answers to.
    /// </summary>
    public AssetBundleBuilder Add(string name, string type, byte[]? data, string? metaJson = null, string? path = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(type);
        if (AssetKinds.Find(type) is null) throw new ArgumentException($"'{type}' is not a registered asset type.", nameof(type));
        if (path is { Length: 0 }) throw new ArgumentException("An asset path must not be empty.", nameof(path));
        foreach (var (existing, _) in assets)
            if (existing.Type == type && string.Equals(existing.Name, name, StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"The bundle already has a {type} named '{name}'.", nameof(name));

        var meta = default(JsonElement);
        if (metaJson is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(metaJson);
                meta = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                throw new ArgumentException($"The metadata of '{name}' is not valid JSON: {e.Message}", nameof(metaJson), e);
            }
            if (meta.ValueKind != JsonValueKind.Object) throw new ArgumentException($"The metadata of '{name}' must be a JSON object.", nameof(metaJson));
        }
        var entryName = data is null ? null : $"payload/{assets.Count:D5}";
        assets.Add((new BundleAssetEntry(name, path, type, entryName, meta), data is null ? null : [.. data]));
        return this;
    }

    /// <summary>Adds an asset whose payload is UTF-8 text (scripts, JSON documents, shader source).</summary>
    public AssetBundleBuilder AddText(string name, string type, string text, string? metaJson = null, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Add(name, type, Encoding.UTF8.GetBytes(text), metaJson, path);
    }

    public byte[] Build()
    {
        var manifest = new BundleManifest
        {
            Name = bundleName,
            Hash = contentHash ?? ComputeHash(),
            Dependencies = [.. dependencies],
            Assets = [.. assets.Select(a => a.entry)],
        };
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            var manifestBytes = new MemoryStream();
            using (var writer = new Utf8JsonWriter(manifestBytes, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
                manifest.WriteTo(writer);
            Write(zip, BundleManifest.EntryName, manifestBytes.ToArray(), CompressionLevel.Optimal);
            foreach (var (entry, data) in assets)
                if (data is not null && entry.Entry is not null)
                    Write(zip, entry.Entry, data, WorthDeflating(data) ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
        }
        return output.ToArray();
    }

    /// <summary>Builds into a file through a temporary file, so a failed write leaves the old file whole.</summary>
    public void BuildToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var bytes = Build();
        var temp = path + ".tmp";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    static void Write(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = fixedTime;
        using var stream = entry.Open();
        stream.Write(data);
    }

    /// <summary>Deflating pays only when it saves a tenth: images, Ogg and tiny payloads are stored, which
    /// also spares a decompressor per asset at load time.</summary>
    static bool WorthDeflating(byte[] data)
    {
        if (data.Length < 64) return false;
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
            || span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
            || span.StartsWith("OggS"u8))
            return false;
        var probe = new MemoryStream();
        using (var deflate = new DeflateStream(probe, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(data);
        return probe.Length <= data.Length * 9L / 10;
    }

    Hash128 ComputeHash()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        void Text(string? s)
        {
            md5.AppendData(Encoding.UTF8.GetBytes(s ?? "\u0001"));
            md5.AppendData([0]);
        }
        Span<byte> length = stackalloc byte[8];
        Text(bundleName);
        foreach (var d in dependencies) Text(d);
        foreach (var (entry, data) in assets)
        {
            Text(entry.Name);
            Text(entry.Path);
            Text(entry.Type);
            Text(entry.Meta.ValueKind == JsonValueKind.Object ? JsonSerializer.Serialize(entry.Meta) : null);
            BitConverter.TryWriteBytes(length, (long)(data?.Length ?? -1));
            md5.AppendData(length);
            if (data is not null) md5.AppendData(data);
        }
        Span<byte> digest = stackalloc byte[16];
        md5.GetHashAndReset(digest);
        return Hash128.Parse(Convert.ToHexStringLower(digest));
    }
}
