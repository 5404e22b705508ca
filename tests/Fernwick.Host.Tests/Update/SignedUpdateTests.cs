/*
 * Drives the rig's update manager against its loopback server with releases signed by a fresh key,
 * the only one the constructor trusts, while a second key plays an unknown signer. The Serve
 * helpers put manifests and signatures on the server, Spoil then breaks one of them, and the tests
 * step through configuration check, file list fetch, comparison and download. Refusals are read
 * from the log, the prompts, the requested paths and the data folder. Tests of a later start keep
 * the same rig and clear remoteModuleConfig before checking again.
 */
using System.Text;
using Fernwick.Engine;
using Fernwick.Manifests;
using Fernwick.Signing;

namespace Fernwick.Host.Tests.Update;

/// <summary>The update against a loopback server of a signed release: what it refuses and what it keeps.</summary>
public sealed class SignedUpdateTests : IDisposable
{
    readonly UpdateRig rig = new();
    readonly ContentSigningKey publisher = ContentSigningKey.Create();
    readonly ContentSigningKey stranger = ContentSigningKey.Create();

    static readonly (string Key, byte[] Bytes)[] Release =
    [
        ("base/luacore.unity3d", UpdateRig.Bytes("core", 4000)),
        ("ui/garden.unity3d", UpdateRig.Bytes("garden", 9000)),
    ];

    public SignedUpdateTests()
    {
        // Both settings must be in place before the first configuration check; two tests below
        // replace them before they ask for anything.
        rig.Manager.trustedKeys = new TrustedKeys([publisher.PublicKey]);
        rig.Manager.allowUnsignedContent = false;
    }

    public void Dispose()
    {
        rig.Dispose();
        publisher.Dispose();
        stranger.Dispose();
    }

    /// <summary>Serves a configuration and its signature by <paramref name="signer"/> (none when null).</summary>
    void ServeSignedConfig(string resVersion = UpdateRig.ResVersion, ContentSigningKey? signer = null, bool sign = true)
    {
        var bytes = Encoding.UTF8.GetBytes(UpdateRig.Config("1.0.25", 0, resVersion, rig.Server.BaseUrl));
        rig.Server.Put(ModuleConfig.FileName, bytes);
        // A null signer means the publisher. Only sign: false leaves the signature out, and a .sig
        // served earlier would then stay on the server.
        if (sign) rig.Server.Put(ModuleConfig.FileName + ".sig", ContentSignature.Sign(bytes, signer ?? publisher));
    }

    /// <summary>Serves the release files and their file list with SHA-256 members, signed.</summary>
    byte[] ServeSignedContent(Func<ModuleMD5File, ModuleMD5File>? change = null, bool sign = true)
    {
        foreach (var (key, bytes) in Release)
        {
            rig.Content[key] = bytes;
            rig.Server.Put(UpdateRig.ResVersion + "/" + key, bytes);
        }
        var list = UpdateRig.FileList(Release);
        // The hashes are set before the change callback runs, so a test can overwrite one and
        // still get a list with a valid signature.
        foreach (var (key, bytes) in Release) list.moduleDatas[key].sha256 = ContentFileHash.Sha256Of(bytes);
        list = change?.Invoke(list) ?? list;
        // Serialized once: the bytes served, signed and returned are the same, and a signature
        // over any other serialization might not match.
        var listBytes = Encoding.UTF8.GetBytes(list.ToJson());
        rig.Server.Put(UpdateRig.ResVersion + "/" + ModuleMD5File.FileName, listBytes);
        if (sign) rig.Server.Put(UpdateRig.ResVersion + "/" + ModuleMD5File.FileName + ".sig", ContentSignature.Sign(listBytes, publisher));
        return listBytes;
    }

    /// <summary>A whole first update: configuration, file list, download, local configuration written.</summary>
    void InstallRelease()
    {
        ServeSignedConfig();
        ServeSignedContent();
        Assert.True(rig.CheckConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());
        Assert.True(rig.RunDownload());
        // Written last, as it records the new content version locally; later checks rely on the
        // files being in place by then.
        rig.Manager.WriteModuleConfig();
    }

    public enum Spoiled { ManifestChanged, SignatureMissing, OtherKey, SignatureGarbled, SignatureServerError, SignatureHuge }

    /// <summary>
    /// Pairs each way of spoiling with a part of the message that must be logged, so a refusal for
    /// some other reason fails the test.
    /// </summary>
    public static TheoryData<Spoiled, string> Spoils() => new()
    {
        { Spoiled.ManifestChanged, "does not match its signature" },
        { Spoiled.SignatureMissing, "has no signature" },
        { Spoiled.OtherKey, "which is not trusted" },
        { Spoiled.SignatureGarbled, "is malformed" },
        { Spoiled.SignatureServerError, ".sig could not be fetched" },
        { Spoiled.SignatureHuge, "bytes a signature file may have" },
    };

    /// <summary>Breaks what the server holds at <paramref name="path"/> (a manifest) after it was signed.</summary>
    void Spoil(string path, byte[] signedBytes, Spoiled how)
    {
        switch (how)
        {
            case Spoiled.ManifestChanged:
                var changed = (byte[])signedBytes.Clone();
                // Changing the first digit 1 to 2 keeps the length and leaves the JSON readable,
                // so only the signature can tell. The manifest must contain a 1, or the index is
                // -1 and the next line throws.
                var at = Array.IndexOf(changed, (byte)'1');
                changed[at] = (byte)'2';
                rig.Server.Put(path, changed);
                break;
            case Spoiled.SignatureMissing:
                // Nothing to break here: the caller has already served the manifest with sign:
                // false.
                break; // served without one
            case Spoiled.OtherKey:
                rig.Server.Put(path + ".sig", ContentSignature.Sign(signedBytes, stranger));
                break;
            case Spoiled.SignatureGarbled:
                rig.Server.Put(path + ".sig", "ed25519 not a signature\n");
                break;
            case Spoiled.SignatureHuge:
                // 4 << 20 is 4,194,304 bytes, far more than a signature needs, so the size limit
                // has to stop it.
                rig.Server.Put(path + ".sig", new byte[4 << 20]);
                break;
            case Spoiled.SignatureServerError:
                // The fault is used up by one request; the valid signature stays on the server and
                // answers the next one.
                rig.Server.Spoil(path + ".sig", Fault.ServerError);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_configuration_without_a_trusted_signature_is_a_failed_request(Spoiled how, string problem)
    {
        ServeSignedConfig(sign: how != Spoiled.SignatureMissing);
        // Must be built with the same arguments as in ServeSignedConfig, so that the spoiled
        // variants start from the bytes really served.
        var bytes = Encoding.UTF8.GetBytes(UpdateRig.Config("1.0.25", 0, UpdateRig.ResVersion, rig.Server.BaseUrl));
        Spoil(ModuleConfig.FileName, bytes, how);

        Assert.False(rig.CheckConfig());
        Assert.Single(rig.Prompts.FailTips);
        Assert.True(rig.Log.Contains(LogLevel.Error, "下载配置文件失败" + rig.Server.BaseUrl + ModuleConfig.FileName));
        Assert.True(rig.Log.Contains(LogLevel.Error, problem));
        Assert.Null(rig.Manager.remoteModuleConfig);

        // The retry asks again and takes the release once it is signed as it should be.
        ServeSignedConfig();
        rig.Prompts.Retry();
        Assert.True(rig.RunUntil(() => rig.Manager.remoteModuleConfig is not null));
    }

    [Theory]
    [MemberData(nameof(Spoils))]
    public void A_file_list_without_a_trusted_signature_is_refused_and_nothing_is_installed(Spoiled how, string problem)
    {
        ServeSignedConfig();
        var listBytes = ServeSignedContent(sign: how != Spoiled.SignatureMissing);
        Spoil(UpdateRig.ResVersion + "/" + ModuleMD5File.FileName, listBytes, how);
        Assert.True(rig.CheckConfig());

        Assert.False(rig.FetchFileList());
        Assert.Single(rig.Prompts.FailTips);
        Assert.True(rig.Log.Contains(LogLevel.Error, "下载FileJson全部失败"));
        Assert.True(rig.Log.Contains(LogLevel.Error, problem));
        Assert.Null(rig.Manager.remoteModuleMD5File);
        // The refusal must come before any bundle is requested, not just before one is installed.
        Assert.DoesNotContain(rig.Server.Requested, p => p.EndsWith(".unity3d", StringComparison.Ordinal));
        Assert.False(File.Exists(rig.DataPath + SignedContentRecord.FolderName + ModuleMD5File.FileName));
    }

    [Fact]
    public void A_file_matching_its_size_and_MD5_but_not_its_signed_SHA256_is_not_installed()
    {
        // The list's SHA-256 is of other bytes: what a file forged to keep its MD5 looks like to the host.
        ServeSignedConfig();
        // The list is signed after this change, so it passes its own check. Size and MD5 still fit
        // the served file, which leaves SHA-256 as the only check that can refuse it.
        ServeSignedContent(list =>
        {
            list.moduleDatas["ui/garden.unity3d"].sha256 = ContentFileHash.Sha256Of(UpdateRig.Bytes("forged", 9000));
            return list;
        });
        Assert.True(rig.CheckConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());

        Assert.False(rig.RunDownload());
        Assert.True(rig.Log.Contains(LogLevel.Error, "ui/garden.unity3d does not match its SHA-256 in the file list"));
        Assert.False(File.Exists(rig.DataPath + "ui/garden.unity3d"));
        // The refused file stays at the head of the update list, so it still counts as
        // outstanding.
        Assert.Equal("ui/garden.unity3d", rig.Manager.updateList[0]);
    }

    [Fact]
    public void An_older_signed_configuration_is_refused_once_a_newer_one_was_accepted()
    {
        ServeSignedConfig("1.0.3");
        Assert.True(rig.CheckConfig());
        // The version is remembered as soon as the configuration is accepted, before any content
        // has been installed.
        Assert.Equal("1.0.3", SignedContentRecord.LastVersion(rig.DataPath));

        // The old release, validly signed, served again.
        rig.Manager.remoteModuleConfig = null;
        ServeSignedConfig("1.0.2");
        Assert.False(rig.CheckConfig());
        Assert.True(rig.Log.Contains(LogLevel.Error, "offers content version 1.0.2, older than 1.0.3 accepted before"));
        Assert.Null(rig.Manager.remoteModuleConfig);

        // The same version again is what every start sees.
        ServeSignedConfig("1.0.3");
        rig.Prompts.Retry();
        Assert.True(rig.RunUntil(() => rig.Manager.remoteModuleConfig is not null));
    }

    [Fact]
    public void A_script_bundle_changed_in_the_data_folder_is_fetched_again_at_the_next_start()
    {
        InstallRelease();
        Assert.True(File.Exists(rig.DataPath + SignedContentRecord.FolderName + ModuleMD5File.FileName));

        // Same size, other bytes: changed behind the host's back.
        rig.WriteLocal("base/luacore.unity3d", UpdateRig.Bytes("patched core", 4000));
        rig.Manager.remoteModuleConfig = null;
        Assert.True(rig.CheckConfig());

        // The content version is current, yet the bundle must be compared and fetched again.
        Assert.True(rig.Manager.CheckUpdate_ModuleConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());
        // Only the altered bundle is listed; the intact garden file is not downloaded again.
        Assert.Equal(["base/luacore.unity3d"], rig.Manager.updateList);
        Assert.True(rig.RunDownload());
        // The kept file list and its signature belong to the host's own record, so that folder is
        // left out of the comparison with the server.
        Assert.DoesNotContain(rig.FilesNotMatchingServer(), k => !k.StartsWith(SignedContentRecord.FolderName, StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_with_current_content_checks_only_the_kept_list_and_needs_no_comparison()
    {
        InstallRelease();
        rig.Manager.remoteModuleConfig = null;
        Assert.True(rig.CheckConfig());
        // False means that no file list has to be fetched and no files compared; the kept record
        // was enough.
        Assert.False(rig.Manager.CheckUpdate_ModuleConfig());
    }

    [Fact]
    public void A_kept_file_list_changed_behind_the_hosts_back_is_no_record_and_the_files_are_compared()
    {
        InstallRelease();
        var kept = rig.DataPath + SignedContentRecord.FolderName + ModuleMD5File.FileName;
        // Raises the listed size of the script bundle by one byte. The text is still valid JSON,
        // so the signature has to reveal the change.
        File.WriteAllText(kept, File.ReadAllText(kept).Replace("4000", "4001"));
        rig.Manager.remoteModuleConfig = null;
        Assert.True(rig.CheckConfig());

        Assert.True(rig.Manager.CheckUpdate_ModuleConfig());
        // A warning, not an error: a bad kept list does not fail the start, it only leads to a
        // full comparison.
        Assert.True(rig.Log.Contains(LogLevel.Warning, "does not match its signature"));
    }

    [Fact]
    public void With_no_trusted_key_every_release_is_refused_even_a_signed_one()
    {
        rig.Manager.trustedKeys = TrustedKeys.None;
        ServeSignedConfig();
        ServeSignedContent();

        Assert.False(rig.CheckConfig());
        Assert.Single(rig.Prompts.FailTips);
        Assert.True(rig.Log.Contains(LogLevel.Error, "ModuleConfig.txt cannot be checked: no content signing key is trusted"));
        Assert.Null(rig.Manager.remoteModuleConfig);
        Assert.False(File.Exists(rig.DataPath + ModuleConfig.FileName));
        // The update stops at the configuration, so nothing under the version's folder is
        // requested, not even the file list.
        Assert.DoesNotContain(rig.Server.Requested, p => p.Contains(UpdateRig.ResVersion + "/", StringComparison.Ordinal));
    }

    [Fact]
    public void The_development_switch_lets_an_unsigned_release_in_and_says_so_once()
    {
        rig.Manager.trustedKeys = TrustedKeys.None;
        rig.Manager.allowUnsignedContent = true;
        rig.ServeConfig();
        rig.ServeContent(Release);

        Assert.True(rig.CheckConfig());
        Assert.True(rig.FetchFileList());
        Assert.True(rig.Manager.CheckUpdate_FileJson());
        Assert.True(rig.RunDownload());
        // Configuration, file list and bundles all arrive unverified, yet the warning may appear
        // only once.
        Assert.Single(rig.Log.Messages(LogLevel.Warning), m => m.Contains("downloaded content is not verified", StringComparison.Ordinal));
        // With the switch on and no trusted key, signatures are not even asked for, so their
        // absence causes no failed requests.
        Assert.DoesNotContain(rig.Server.Requested, p => p.EndsWith(".sig", StringComparison.Ordinal));
    }
}
