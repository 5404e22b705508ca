using Fernwick.Manifests;
using Fernwick.Signing;

namespace Fernwick.Content;

/// <summary>
/// <c>fernwick content keygen</c> and <c>fernwick content verify</c>: making a publisher key pair
/// and checking a signed server tree as the host would.
/// </summary>
public static class ContentKeyCli
{
    /// <summary>
    /// Writes a new key pair into <paramref name="folder"/> (created when missing): the private key
    /// readable by its owner only, and the public key line beside it. An existing key file is
    /// never overwritten: a lost private key cannot be made again.
    /// </summary>
    public static int Keygen(string folder, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var privatePath = Path.Combine(folder, ContentSigningKey.PrivateKeyFileName);
        var publicPath = Path.Combine(folder, ContentSigningKey.PublicKeyFileName);
        foreach (var existing in new[] { privatePath, publicPath })
            if (File.Exists(existing))
            {
                error.WriteLine($"fernwick content keygen: {existing} exists already; move it away first (keygen never overwrites a key)");
                return ContentCli.Failure;
            }
        try
        {
            Directory.CreateDirectory(folder);
            using var key = ContentSigningKey.Create();
            WriteOwnerOnly(privatePath, key.ToFileText());
            WriteNew(publicPath, key.PublicKey + "\n");
            output.WriteLine($"Made key {key.KeyId}:");
            output.WriteLine($"  private key: {privatePath} (keep it secret; never commit it)");
            output.WriteLine($"  public key:  {publicPath}");
            output.WriteLine($"  trust it with \"contentKeys\": [\"{key.PublicKey}\"] in fernwick.settings.json");
            return ContentCli.Success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"fernwick content keygen: cannot write the key files: {e.Message}");
            return ContentCli.Failure;
        }
    }

    /// <summary>
    /// Checks the signed release under <paramref name="versionRoot"/> (the folder of
    /// "ModuleConfig.txt") against the public keys in <paramref name="keyFiles"/>.
    /// </summary>
    public static int Verify(string versionRoot, IReadOnlyList<string> keyFiles, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(versionRoot);
        ArgumentNullException.ThrowIfNull(keyFiles);
        if (!Directory.Exists(versionRoot))
        {
            error.WriteLine($"fernwick content verify: {versionRoot}: the folder does not exist");
            return ContentCli.Failure;
        }
        var keys = new List<ContentPublicKey>();
        foreach (var file in keyFiles)
        {
            try
            {
                if (new FileInfo(file) is { Exists: true, Length: > ContentPublicKey.MaxTextLength })
                    throw new FormatException($"a public key file has at most {ContentPublicKey.MaxTextLength} bytes");
                keys.Add(ContentPublicKey.Parse(File.ReadAllText(file)));
            }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"fernwick content verify: {file}: {e.Message}");
                return ContentCli.Failure;
            }
        }
        IReadOnlyList<string> problems;
        try { problems = SignedRelease.Verify(versionRoot, new TrustedKeys(keys)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"fernwick content verify: {e.Message}");
            return ContentCli.Failure;
        }
        if (problems.Count == 0)
        {
            output.WriteLine($"{Path.Combine(versionRoot, ModuleConfig.FileName)}: the release verifies.");
            return ContentCli.Success;
        }
        foreach (var problem in problems) error.WriteLine("fernwick content verify: " + problem);
        return ContentCli.Failure;
    }

    /// <summary>Creates the file with owner-only permissions from the start (no moment it is readable by others).</summary>
    static void WriteOwnerOnly(string path, string text)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(text);
            File.Move(temporary, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    static void WriteNew(string path, string text)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";
        try
        {
            File.WriteAllText(temporary, text);
            File.Move(temporary, path, overwrite: false);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }
}
