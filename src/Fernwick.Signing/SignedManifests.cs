using System.Text;
using Fernwick.Manifests;

namespace Fernwick.Signing;

/// <summary>
/// The update's checks of the two downloaded manifests in one call each: the signature first,
/// then the parse, so nothing of a manifest is read before its signature holds; for the module
/// configuration also the content-version rule. Each returns the manifest, or null and the problem.
/// </summary>
public static class SignedManifests
{
    /// <param name="signature">The bytes of "ModuleConfig.txt.sig", or null when it could not be fetched.</param>
    /// <param name="lastAccepted">The content version of the last accepted signed configuration, or null.</param>
    public static ModuleConfig? CheckModuleConfig(byte[] bytes, byte[]? signature, TrustedKeys trusted, string? lastAccepted, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var check = ContentSignature.Verify(bytes, signature, trusted, ModuleConfig.FileName);
        if (!check.IsValid)
        {
            problem = check.Problem;
            return null;
        }
        ModuleConfig config;
        try { config = ModuleConfig.Parse(Encoding.UTF8.GetString(bytes)); }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
        problem = ContentVersionRule.Check(lastAccepted, config);
        return problem is null ? config : null;
    }

    /// <param name="signature">The bytes of "file.json.sig", or null when it could not be fetched.</param>
    public static ModuleMD5File? CheckFileList(byte[] bytes, byte[]? signature, TrustedKeys trusted, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var check = ContentSignature.Verify(bytes, signature, trusted, ModuleMD5File.FileName);
        if (!check.IsValid)
        {
            problem = check.Problem;
            return null;
        }
        try
        {
            problem = null;
            return ModuleMD5File.Parse(Encoding.UTF8.GetString(bytes));
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
            return null;
        }
    }
}
