using System.Text.Json;
using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The deployment settings of one world's host (<see cref="HostContext.Settings"/>, reached through
/// <see cref="HostSettings"/>): what differs between installations and is never built into the code
/// (update-server addresses, the data folder, the desktop's display cut-out answer, service ids).
/// They come from the settings file "fernwick.settings.json" beside the executable, loaded once on
/// first use, and from the command line, which wins. Tools and tests may also set them directly.
/// </summary>
/// <remarks>
/// The file is a JSON object; comments and trailing commas are allowed:
/// <code>
/// {
///   "webUrl": ["https://updates.example.org/fernwick/wclienttaptap/"],  // or one string
///   "dataDir": "/srv/fernwick-data",    // relative paths start at the file's folder
///   "notch": { "hasNotch": false, "notch_left": 0, "notchType": "AndroidP" },
///   "contentKeys": ["ed25519 3f9c0d2a7be14c65 MCowBQYDK2VwAyEA..."],  // or one string
///   "allowUnsignedContent": false       // development only: see AllowUnsignedContent
/// }
/// </code>
/// Other keys are kept as they are for the parts of the host that read them (<see cref="TryGetValue"/>).
/// Values are never logged: some of them identify accounts.
/// </remarks>
public sealed class DeploymentSettings
{
    public const string FileName = "fernwick.settings.json";

    /// <summary>The settings key of <see cref="AllowUnsignedContent"/>; the command line's switch is "--allow-unsigned-content".</summary>
    public const string AllowUnsignedContentKey = "allowUnsignedContent";

    /// <summary>The command-line switch of <see cref="AllowUnsignedContent"/>.</summary>
    public const string AllowUnsignedContentOption = "--allow-unsigned-content";

    readonly object gate = new();
    bool loaded;
    IReadOnlyList<string> webUrl = Array.Empty<string>();
    string? dataDir;
    string? notchJson;
    Fernwick.Signing.TrustedKeys? contentKeys;
    bool allowUnsignedContent;
    Dictionary<string, JsonElement> extra = new(StringComparer.Ordinal);

    /// <summary>The settings file beside the executable.</summary>
    public static string DefaultFilePath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Base URLs of the update server, each an absolute http(s) URL ending in "/" (one is
    /// appended when missing). Empty when nothing is configured: there is no update server.</summary>
    public IReadOnlyList<string> WebUrl
    {
        get { EnsureLoaded(); lock (gate) return webUrl; }
        set
        {
            var checkedUrls = SettingsFile.CheckWebUrls(value ?? throw new ArgumentNullException(nameof(value)), "WebUrl");
            lock (gate) { loaded = true; webUrl = checkedUrls; }
        }
    }

    /// <summary>
    /// The settings file's "dataDir", as an absolute path with '/' separators and no trailing '/';
    /// null when the file names none. It is no data folder of its own: the boot hands it to the
    /// world (<see cref="ApplyDataDir"/>), whose persistent data folder is the one data folder value.
    /// </summary>
    public string? DataDir
    {
        get { EnsureLoaded(); lock (gate) return dataDir; }
    }

    /// <summary>
    /// Gives the world the file's data folder when the world still has the engine's per-user
    /// default: a folder the world was given already (command line, tool) wins over the file.
    /// </summary>
    public void ApplyDataDir(ApplicationState app)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (DataDir is not { } folder) return;
        if (app.persistentDataPath == new ApplicationState().persistentDataPath) app.persistentDataPath = folder;
    }

    /// <summary>The display cut-out answer the desktop gives (a JSON object as text), or null for "no cut-out".</summary>
    public string? NotchJson
    {
        get { EnsureLoaded(); lock (gate) return notchJson; }
        set
        {
            if (value is not null) SettingsFile.CheckJsonObject(value, "NotchJson");
            lock (gate) { loaded = true; notchJson = value; }
        }
    }

    /// <summary>
    /// The publisher keys whose signatures the update accepts on "ModuleConfig.txt" and
    /// "file.json": the settings file's "contentKeys" (a key line or a list; two during a key
    /// rotation). When nothing names any, the development public key the build leaves beside the
    /// executable (<see cref="DevelopmentKeyPath"/>) when it is there, else none, so a release
    /// that ships its own settings trusts only the keys they name.
    /// </summary>
    public Fernwick.Signing.TrustedKeys ContentKeys
    {
        get
        {
            EnsureLoaded();
            lock (gate) if (contentKeys is not null) return contentKeys;
            return DevelopmentKey();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (gate) { loaded = true; contentKeys = value; }
        }
    }

    /// <summary>
    /// The development switch for a content server whose releases are not signed: the update then
    /// checks no signature (and warns once). Off by default, so a host without a trusted key refuses
    /// every manifest. Settings that name "contentKeys" keep checking with them: the switch only
    /// takes effect where the settings trust no key of their own.
    /// </summary>
    public bool AllowUnsignedContent
    {
        get
        {
            EnsureLoaded();
            lock (gate) return allowUnsignedContent && contentKeys is not { Count: > 0 };
        }
        set
        {
            lock (gate) { loaded = true; allowUnsignedContent = value; }
        }
    }

    /// <summary>Where the build leaves the development public key.</summary>
    public static string DevelopmentKeyPath =>
        Path.Combine(AppContext.BaseDirectory, "signing", Fernwick.Signing.ContentSigningKey.PublicKeyFileName);

    static Fernwick.Signing.TrustedKeys DevelopmentKey()
    {
        var path = DevelopmentKeyPath;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > Fernwick.Signing.ContentPublicKey.MaxTextLength) return Fernwick.Signing.TrustedKeys.None;
            return new Fernwick.Signing.TrustedKeys([Fernwick.Signing.ContentPublicKey.Parse(File.ReadAllText(path))]);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            GameDebugger.LogError($"The development public key {path} is not used: {e.Message}");
            return Fernwick.Signing.TrustedKeys.None;
        }
    }

    /// <summary>A setting of the file that this class does not interpret itself.</summary>
    public bool TryGetValue(string key, out JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        lock (gate) return extra.TryGetValue(key, out value);
    }

    /// <summary>
    /// Reads the settings file (by default the one beside the executable). A missing file leaves
    /// the settings as they are; a malformed one throws <see cref="InvalidDataException"/> naming the
    /// file and the fault, and changes nothing.
    /// </summary>
    public void Load(string? filePath = null)
    {
        var path = filePath ?? DefaultFilePath;
        if (!File.Exists(path))
        {
            lock (gate) loaded = true;
            return;
        }
        var parsed = SettingsFile.Parse(File.ReadAllText(path), path);
        lock (gate)
        {
            loaded = true;
            if (parsed.WebUrl is not null) webUrl = parsed.WebUrl;
            if (parsed.DataDir is not null) dataDir = parsed.DataDir;
            if (parsed.Notch is not null) notchJson = parsed.Notch;
            if (parsed.ContentKeys is not null) contentKeys = parsed.ContentKeys;
            if (parsed.AllowUnsignedContent is { } allow) allowUnsignedContent = allow;
            extra = parsed.Extra;
        }
    }

    /// <summary>
    /// Takes the deployment options out of a command line and applies them over the file's values:
    /// "--web-url URL" (repeatable; the given URLs replace the file's list), "--data-dir FOLDER",
    /// which becomes <paramref name="app"/>'s persistent data folder, and the switch
    /// "--allow-unsigned-content" (<see cref="AllowUnsignedContent"/>). Returns the other arguments in
    /// order. Throws <see cref="ArgumentException"/> for an option without its value or with an
    /// invalid one, and then changes nothing.
    /// </summary>
    public IReadOnlyList<string> ApplyCommandLine(IReadOnlyList<string> args, ApplicationState app)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(app);
        var rest = new List<string>();
        List<string>? urls = null;
        string? folderArg = null;
        var allowUnsigned = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == AllowUnsignedContentOption) allowUnsigned = true;
            else if (arg is "--web-url" or "--data-dir")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"The option {arg} needs a value.", nameof(args));
                var value = args[++i];
                if (arg == "--web-url") (urls ??= new List<string>()).Add(value);
                else folderArg = value;
            }
            else rest.Add(arg);
        }

        var checkedUrls = urls is null ? null : SettingsFile.CheckWebUrls(urls, "--web-url");
        var folder = folderArg is null ? null : SettingsFile.NormalizeFolder(folderArg, "--data-dir");
        EnsureLoaded();
        lock (gate)
        {
            if (checkedUrls is not null) webUrl = checkedUrls;
            if (allowUnsigned) allowUnsignedContent = true;
        }
        if (folder is not null) app.persistentDataPath = folder;
        return rest;
    }

    /// <summary>Loads the default file on first use; a malformed file is reported and its values ignored.</summary>
    void EnsureLoaded()
    {
        lock (gate)
            if (loaded) return;
        try { Load(); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            lock (gate) loaded = true;
            GameDebugger.LogError("Deployment settings not used: " + e.Message);
        }
    }

    /// <summary>Back to "nothing configured, file not read yet".</summary>
    internal void Reset()
    {
        lock (gate)
        {
            loaded = false;
            webUrl = Array.Empty<string>();
            dataDir = null;
            notchJson = null;
            contentKeys = null;
            allowUnsignedContent = false;
            extra = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        }
    }

    /// <summary>Marks the settings as read without touching a file, so tests never pick one up.</summary>
    internal void MarkLoaded()
    {
        lock (gate) loaded = true;
    }
}
