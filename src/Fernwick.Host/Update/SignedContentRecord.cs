using System.Text;
using Fernwick.Signing;

namespace Fernwick.Host;

/// <summary>
/// What the update last accepted from a signed release, kept in the data folder's ".signed/" folder:
/// the content version of the last accepted signed "ModuleConfig.txt" (an older signed one served
/// again is refused), and the last accepted signed "file.json" with its signature, against which
/// the downloaded script bundles are checked at start. Each file is replaced whole through a
/// temporary name; a file that is missing, too long or unreadable counts as no record.
/// </summary>
public static class SignedContentRecord
{
    /// <summary>The record's folder under the data folder.</summary>
    public const string FolderName = ".signed/";

    public const string VersionFileName = "content-version.txt";

    /// <summary>The longest content version kept (a version is a few characters).</summary>
    public const int MaxVersionLength = 64;

    static string Folder(string dataPath) => dataPath + FolderName;

    /// <summary>The content version of the last accepted signed configuration, or null.</summary>
    public static string? LastVersion(string dataPath)
    {
        var bytes = Read(Folder(dataPath) + VersionFileName, MaxVersionLength);
        if (bytes is null) return null;
        var text = Encoding.ASCII.GetString(bytes).Trim();
        return text.Length == 0 ? null : text;
    }

    /// <summary>Keeps <paramref name="version"/> as the last accepted content version.</summary>
    /// <exception cref="IOException">The record cannot be written (the old one stays).</exception>
    public static void RecordVersion(string dataPath, string version)
    {
        ArgumentException.ThrowIfNullOrEmpty(version);
        if (version.Length > MaxVersionLength || !version.All(char.IsAscii)) return;
        Write(Folder(dataPath) + VersionFileName, Encoding.ASCII.GetBytes(version));
    }

    /// <summary>Keeps a signed file list's exact bytes and its signature file.</summary>
    /// <exception cref="IOException">The record cannot be written.</exception>
    public static void RecordFileList(string dataPath, byte[] bytes, byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(signature);
        // The signature goes first: a list whose signature is the older one fails its check and
        // counts as no record, never as a trusted list.
        Write(Folder(dataPath) + SignatureFile.NameFor(ModuleMD5File.FileName), signature);
        Write(Folder(dataPath) + ModuleMD5File.FileName, bytes);
    }

    /// <summary>
    /// The kept file list when its signature still checks with <paramref name="trusted"/>; else null
    /// and why (no record, or a record changed behind the host's back).
    /// </summary>
    public static ModuleMD5File? AcceptedFileList(string dataPath, TrustedKeys trusted, out string? problem)
    {
        var bytes = Read(Folder(dataPath) + ModuleMD5File.FileName, HitUpdateManager.MaxManifestBytes);
        if (bytes is null)
        {
            problem = "no signed file list has been accepted yet";
            return null;
        }
        var signature = Read(Folder(dataPath) + SignatureFile.NameFor(ModuleMD5File.FileName), SignatureFile.MaxFileBytes);
        var check = ContentSignature.Verify(bytes, signature, trusted, ModuleMD5File.FileName);
        if (!check.IsValid)
        {
            problem = "the kept " + check.Problem;
            return null;
        }
        try
        {
            problem = null;
            return ModuleMD5File.Parse(Encoding.UTF8.GetString(bytes), FolderName + ModuleMD5File.FileName);
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }

    static byte[]? Read(string path, int maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > maxBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        FileUtil.ReplaceFile(path, bytes);
    }
}
