using Fernwick.Host;
using Fernwick.Running;
using Fernwick.Signing;

namespace Fernwick.Tests;

/// <summary>The staged copy of the built update tree: its rewritten configuration breaks the tree's
/// signature unless the copy is signed again.</summary>
public sealed class ServerTreeSigningTests : IDisposable
{
    readonly ScriptFolder folder = new();
    readonly ContentSigningKey key = ContentSigningKey.Create();

    public void Dispose()
    {
        key.Dispose();
        folder.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_staged_copy_verifies_only_when_signed_again(bool resign)
    {
        var target = Path.Combine(folder.Path, "served");
        ServerTreeStage.Stage(LocalUpdateServer.DefaultTree, target, "http://127.0.0.1:9/", signingKey: resign ? key : null);

        // The file list keeps the build's development signature, so both keys are trusted here.
        var development = ContentPublicKey.Parse(File.ReadAllText(DeploymentSettings.DevelopmentKeyPath));
        var problems = SignedRelease.Verify(target, new TrustedKeys([key.PublicKey, development]));

        if (resign) Assert.Empty(problems);
        else Assert.Contains(problems, p => p.Contains("ModuleConfig.txt does not match its signature", StringComparison.Ordinal));
    }
}
