/*
 * Takes signed content through its commands in order: keygen writes a key pair, build --sign uses
 * the private half and leaves .sig files in the server tree, and verify checks that tree against
 * the public keys it is given. A second test leaves the command line aside and compares the key
 * DeploymentSettings trusts without a settings file with the key files found beside the tests.
 */
using Fernwick.Commands;
using Fernwick.Host;
using Fernwick.Signing;

namespace Fernwick.Tests;

/// <summary>
/// <c>fernwick content keygen</c>, <c>build --sign</c> and <c>verify</c> through the command line, and
/// the development key the build of the executable leaves beside it.
/// </summary>
public sealed class ContentSigningCommandTests : IDisposable
{
    readonly ScriptFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Keygen_then_a_signed_build_then_verify_with_the_right_key_and_the_wrong_one()
    {
        var keys = Path.Combine(folder.Path, "keys");
        var other = Path.Combine(folder.Path, "other");
        var output = Path.Combine(folder.Path, "out");
        // Two unrelated pairs: the first signs the build, the other only gives verify a
        // well-formed key that did not sign.
        foreach (var dir in new[] { keys, other })
        {
            var made = ScriptFolder.Fernwick("content", "keygen", "--out", dir);
            Assert.True(made.ExitCode == ExitCodes.Success, made.Error);
        }
        var privateKey = Path.Combine(keys, ContentSigningKey.PrivateKeyFileName);

        var built = ScriptFolder.Fernwick("content", "build", RepositoryPaths.SampleContent, "--out", output, "--res-version", "1.0.7", "--sign", privateKey);
        Assert.True(built.ExitCode == ExitCodes.Success, built.Error);
        // The printed id is compared with that of the key file loaded afresh, so a build signed
        // with another key would fail here.
        using (var key = ContentSigningKey.Load(privateKey))
            Assert.Contains("signed with key:  " + key.KeyId, built.Out);
        var server = Path.Combine(output, "server");
        // The configuration at the root and the file list in the version folder each carry a
        // signature of their own.
        Assert.True(File.Exists(Path.Combine(server, "ModuleConfig.txt.sig")));
        Assert.True(File.Exists(Path.Combine(server, "1.0.7", "file.json.sig")));

        var good = ScriptFolder.Fernwick("content", "verify", server, "--key", Path.Combine(keys, ContentSigningKey.PublicKeyFileName));
        Assert.True(good.ExitCode == ExitCodes.Success, good.Error);

        // The tree is the one that just passed, so the failure comes only from the key given.
        var wrong = ScriptFolder.Fernwick("content", "verify", server, "--key", Path.Combine(other, ContentSigningKey.PublicKeyFileName));
        Assert.Equal(ExitCodes.Failure, wrong.ExitCode);
        Assert.Contains("which is not trusted", wrong.Error);

        // Both keys trusted, as during a rotation.
        var both = ScriptFolder.Fernwick("content", "verify", server,
            "--key", Path.Combine(other, ContentSigningKey.PublicKeyFileName), "--key", Path.Combine(keys, ContentSigningKey.PublicKeyFileName));
        Assert.True(both.ExitCode == ExitCodes.Success, both.Error);
    }

    [Fact]
    public void A_copy_of_the_executable_trusts_the_development_key_of_its_build_and_carries_no_other_private_key()
    {
        var settings = new DeploymentSettings();
        // The path names no existing file, so ContentKeys shows what is trusted when no settings
        // file is present.
        settings.Load(Path.Combine(folder.Path, "no-settings-file.json"));

        var trusted = settings.ContentKeys;

        Assert.Equal(1, trusted.Count);
        Assert.Equal(ContentPublicKey.Parse(File.ReadAllText(DeploymentSettings.DevelopmentKeyPath)).KeyId, trusted.KeyIds.Single());
        // The tests' copy carries the development pair (to sign the trees it serves), and nothing else.
        var privateKeys = Directory.GetFiles(AppContext.BaseDirectory, "*.key", SearchOption.AllDirectories);
        // Assert.Single fails on a second private key and also returns the one found, whose public
        // half must have the trusted id.
        var only = Assert.Single(privateKeys);
        using var key = ContentSigningKey.Load(only);
        Assert.Equal(trusted.KeyIds.Single(), key.PublicKey.KeyId);
    }
}
