/*
 * Turns settings text that is already in memory into a ParsedSettings, checking each known key on
 * the way. Parse walks the root object and passes values to the Read methods, which report a bad
 * value as an ArgumentException; Parse rewraps that as an InvalidDataException naming the file.
 * CheckWebUrls, NormalizeFolder and CheckJsonObject take a label for their messages, so they also
 * work for values from elsewhere, and then the caller gets the ArgumentException itself. No state
 * is kept between calls.
 */
using System.Text.Json;

namespace Fernwick.Host;

/// <summary>
/// Reading and checking the settings file "fernwick.settings.json" and the values of its keys
/// (<see cref="DeploymentSettings"/> holds what it gives). Faults name the file, the key and why.
/// </summary>
internal static class SettingsFile
{
    const string WebUrlKey = "webUrl";
    const string DataDirKey = "dataDir";
    const string NotchKey = "notch";
    internal const string ContentKeysKey = "contentKeys";

    /// <summary>
    /// A null WebUrl, DataDir or Notch means the key was absent, while an empty "webUrl" array
    /// gives an empty list. Extra is empty rather than null when there are no other keys.
    /// </summary>
    internal sealed record ParsedSettings(IReadOnlyList<string>? WebUrl, string? DataDir, string? Notch, Dictionary<string, JsonElement> Extra)
    {
        /// <summary>The publisher keys the file trusts; null when it names none.</summary>
        public Fernwick.Signing.TrustedKeys? ContentKeys { get; init; }

        /// <summary>The development switch for unsigned content; null when the file does not set it.</summary>
        public bool? AllowUnsignedContent { get; init; }
    }

    /// <summary>
    /// The path is not opened here: it names the file in faults and gives the folder that a
    /// relative "dataDir" starts from.
    /// </summary>
    internal static ParsedSettings Parse(string text, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The settings file {path} is not valid JSON (line {e.LineNumber + 1}): {e.Message}", e);
        }

        // The document's elements become unusable once it is disposed, so whatever goes into the
        // result must be a string, a parsed value or a clone.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The settings file {path} must hold a JSON object.");

            IReadOnlyList<string>? urls = null;
            string? dataDir = null, notch = null;
            Fernwick.Signing.TrustedKeys? contentKeys = null;
            bool? allowUnsigned = null;
            var extra = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            try
            {
                // A repeated key is handled each time it occurs: the last value wins, but a bad
                // earlier one still throws.
                foreach (var property in root.EnumerateObject())
                {
                    // Names match by exact case, so "WebUrl" is not "webUrl" and lands in Extra.
                    switch (property.Name)
                    {
                        case WebUrlKey:
                            urls = CheckWebUrls(ReadUrlList(property.Value), WebUrlKey);
                            break;
                        case DataDirKey:
                            dataDir = ReadDataDir(property.Value, path);
                            break;
                        case NotchKey:
                            notch = ReadNotch(property.Value);
                            break;
                        case ContentKeysKey:
                            contentKeys = ReadContentKeys(property.Value);
                            break;
                        case DeploymentSettings.AllowUnsignedContentKey:
                            // Only the JSON literals count; the string "true" or the number 1 is
                            // rejected.
                            allowUnsigned = property.Value.ValueKind switch
                            {
                                JsonValueKind.True => true,
                                JsonValueKind.False => false,
                                _ => throw new ArgumentException($"\"{DeploymentSettings.AllowUnsignedContentKey}\" must be true or false."),
                            };
                            break;
                        default:
                            // Without the clone, reading the element later would throw, because
                            // its document is gone by then.
                            extra[property.Name] = property.Value.Clone();
                            break;
                    }
                }
            }
            catch (ArgumentException e)
            {
                throw new InvalidDataException($"The settings file {path}: {e.Message}", e);
            }
            return new ParsedSettings(urls, dataDir, notch, extra) { ContentKeys = contentKeys, AllowUnsignedContent = allowUnsigned };
        }
    }

    /// <summary>
    /// Checks only the JSON shape and keeps the order; CheckWebUrls judges the URLs themselves.
    /// </summary>
    static List<string> ReadUrlList(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String) return new List<string> { value.GetString()! };
        if (value.ValueKind != JsonValueKind.Array)
            throw new ArgumentException($"\"{WebUrlKey}\" must be a URL or a list of URLs.");
        var urls = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
                throw new ArgumentException($"\"{WebUrlKey}\" must list URLs as strings.");
            urls.Add(item.GetString()!);
        }
        return urls;
    }

    /// <summary>One key line ("ed25519 &lt;key id&gt; &lt;base64 key&gt;") or a list of them; an empty list trusts nothing.</summary>
    static Fernwick.Signing.TrustedKeys ReadContentKeys(JsonElement value)
    {
        var lines = new List<string>();
        if (value.ValueKind == JsonValueKind.String) lines.Add(value.GetString()!);
        else if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in value.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                    throw new ArgumentException($"\"{ContentKeysKey}\" must list public keys as strings.");
                lines.Add(item.GetString()!);
            }
        }
        else throw new ArgumentException($"\"{ContentKeysKey}\" must be a public key or a list of them.");
        // Parse catches ArgumentException only, so a FormatException has to be converted here or
        // it would escape without the file's name.
        try { return Fernwick.Signing.TrustedKeys.Parse(lines); }
        catch (FormatException e) { throw new ArgumentException($"\"{ContentKeysKey}\": {e.Message}", e); }
    }

    static string ReadDataDir(JsonElement value, string settingsPath)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw new ArgumentException($"\"{DataDirKey}\" must be a folder path.");
        var folder = value.GetString()!;
        // Checked before the combine, which would turn an empty value into the settings file's own
        // folder.
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException($"\"{DataDirKey}\" must not be empty.");
        // A relative folder is meant relative to the file that names it, not to the working folder.
        var baseFolder = Path.GetDirectoryName(Path.GetFullPath(settingsPath)) ?? ".";
        // With the settings in /srv/app, "data" gives /srv/app/data; an absolute folder replaces
        // the base altogether.
        return NormalizeFolder(Path.Combine(baseFolder, folder), $"\"{DataDirKey}\"");
    }

    static string ReadNotch(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                // The raw text is a string of its own, so it outlives the document.
                return value.GetRawText();
            case JsonValueKind.String:
                var text = value.GetString()!;
                CheckJsonObject(text, $"\"{NotchKey}\"");
                return text;
            default:
                throw new ArgumentException($"\"{NotchKey}\" must be a JSON object (or its text).");
        }
    }

    /// <summary>
    /// The first bad URL throws, so a caller gets the complete checked list or nothing.
    /// </summary>
    internal static IReadOnlyList<string> CheckWebUrls(IEnumerable<string> urls, string what)
    {
        var result = new List<string>();
        foreach (var url in urls)
        {
            if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException($"{what}: an update-server URL must not be empty.");
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new ArgumentException($"{what}: \"{url}\" is not an absolute http or https URL.");
            // A slash is appended below, which after a query or fragment would become part of it
            // instead of the path.
            if (url.Contains('?') || url.Contains('#'))
                throw new ArgumentException($"{what}: \"{url}\" must be a folder URL without query or fragment.");
            result.Add(url.EndsWith('/') ? url : url + "/");
        }
        return result.AsReadOnly();
    }

    /// <summary>An absolute folder with '/' separators and no trailing '/' (a drive root keeps its "c:/").</summary>
    internal static string NormalizeFolder(string folder, string what)
    {
        if (string.IsNullOrWhiteSpace(folder)) throw new ArgumentException($"{what}: the folder must not be empty.");
        string full;
        // Resolves ".." segments, and takes a relative folder from the working folder, so callers
        // wanting another base must combine first.
        try { full = Path.GetFullPath(folder); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{what}: \"{folder}\" is not a valid folder path: {e.Message}", e);
        }
        // Separators are unified first because the trimming loop looks only for '/'. "C:\data\"
        // ends as "C:/data", while the length test keeps a lone "/".
        full = full.Replace('\\', '/');
        while (full.Length > 1 && full.EndsWith('/') && !full.EndsWith(":/", StringComparison.Ordinal)) full = full[..^1];
        return full;
    }

    /// <summary>
    /// Only the root's kind is checked, not its members. Comments and trailing commas, allowed in
    /// the settings file itself, are refused here because the default options apply.
    /// </summary>
    internal static void CheckJsonObject(string text, string what)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            // This exception passes the catch below, which takes only JsonException, so its
            // message stays as written.
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"{what} must be a JSON object.");
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"{what} is not valid JSON: {e.Message}", e);
        }
    }
}
