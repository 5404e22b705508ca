/*
 * Checks SignedManifests end to end: each test turns a manifest or other text into bytes, signs
 * those exact bytes with the test's own key, and passes both to CheckModuleConfig or
 * CheckFileList. A refusal shows as a null result with the reason in the out parameter, an
 * acceptance as the parsed manifest. xUnit builds a new instance for each test, so no key is
 * shared between tests.
 */
using System.Text;
using Fernwick.Manifests;

namespace Fernwick.Signing.Tests;

/// <summary>The update's one-call checks: signature before parse, and the replay rule on the configuration.</summary>
public sealed class SignedManifestsTests : IDisposable
{
    readonly ContentSigningKey key = ContentSigningKey.Create();

    public void Dispose() => key.Dispose();

    TrustedKeys Trusted => new([key.PublicKey]);

    static byte[] Config(string resVersion) => new ModuleConfig { appVersion = "1.0.25", resVersion = resVersion, resUrl = ["http://127.0.0.1:8765/"] }.ToJsonBytes();

    [Fact]
    public void A_signed_configuration_is_read_and_an_older_one_replayed_later_is_refused()
    {
        var newer = Config("1.0.4");
        var older = Config("1.0.3");

        var accepted = SignedManifests.CheckModuleConfig(newer, ContentSignature.Sign(newer, key), Trusted, null, out var problem);
        Assert.Null(problem);
        Assert.Equal("1.0.4", accepted!.resVersion);

        // Both are validly signed; the older one is refused once 1.0.4 was accepted.
        Assert.NotNull(SignedManifests.CheckModuleConfig(older, ContentSignature.Sign(older, key), Trusted, null, out _));
        // The call above passed null as the last accepted version; with 1.0.4 there, 1.0.3
        // compares lower and is refused although its signature still holds.
        Assert.Null(SignedManifests.CheckModuleConfig(older, ContentSignature.Sign(older, key), Trusted, accepted.resVersion, out problem));
        Assert.Contains("older than 1.0.4", problem);
    }

    [Fact]
    public void Text_that_is_signed_but_no_manifest_is_refused_cleanly()
    {
        // Valid JSON, but an array and not an object; its signature holds, so the refusal has to
        // come from reading it as a manifest.
        var junk = Encoding.UTF8.GetBytes("[1,2,3]");

        Assert.Null(SignedManifests.CheckFileList(junk, ContentSignature.Sign(junk, key), Trusted, out var problem));
        Assert.NotNull(problem);
        Assert.Null(SignedManifests.CheckModuleConfig(junk, ContentSignature.Sign(junk, key), Trusted, null, out problem));
        Assert.NotNull(problem);
    }

    [Fact]
    public void A_file_list_is_read_only_after_its_signature_holds()
    {
        var list = new ModuleMD5File();
        list.moduleDatas["ui/icons.unity3d"] = new ModuleData_AB { abName = "ui/icons.unity3d", md5 = new string('a', 32), sha256 = new string('b', 64) };
        var bytes = list.ToJsonBytes();
        var signature = ContentSignature.Sign(bytes, key);

        Assert.Equal(new string('b', 64), SignedManifests.CheckFileList(bytes, signature, Trusted, out _)!.moduleDatas["ui/icons.unity3d"].sha256);

        // Swapping the md5's 32 a's for 32 c's keeps the length and the JSON form, so only the
        // signature can give the change away.
        var tampered = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace(new string('a', 32), new string('c', 32)));
        Assert.Null(SignedManifests.CheckFileList(tampered, signature, Trusted, out var problem));
        Assert.Contains("does not match its signature", problem);
        // A missing signature is refused with its own message, even for untouched bytes.
        Assert.Null(SignedManifests.CheckFileList(bytes, null, Trusted, out problem));
        Assert.Contains("no signature", problem);
    }
}
