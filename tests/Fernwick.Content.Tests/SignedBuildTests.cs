/*
 * Runs key generation, signed builds and verification against real files in a temporary folder. A
 * test usually makes a key pair with MakeKeys, builds with its private key through BuildSigned,
 * then asks SignedRelease.Verify for a list of problems, where an empty list means the release is
 * intact. The tampering cases change one thing in a release that has just verified and look for
 * the matching message. Keys and build output lie in sibling folders, so each can be checked
 * without the other.
 */
using System.Text;
using Fernwick.Manifests;
using Fernwick.Signing;

namespace Fernwick.Content.Tests;

/// <summary>
/// keygen, build --sign and verify end to end: the key pair on disk, the signed release, and the
/// ways a release changed after signing is caught.
/// </summary>
public sealed class SignedBuildTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public SignedBuildTests() => SmallSource.Write(folder);

    public void Dispose() => folder.Dispose();

    string Keys(string name = "keys") => folder.Out(name);

    string PrivateKey(string name = "keys") => Path.Combine(Keys(name), ContentSigningKey.PrivateKeyFileName);

    string PublicKey(string name = "keys") => Path.Combine(Keys(name), ContentSigningKey.PublicKeyFileName);

    string Server => Path.Combine(folder.Out(), ContentBuilder.ServerFolder);

    /// <summary>
    /// Holds only for a build without a platform. With ContentPlatform.Pc the same content lies
    /// under pc/1.0.25/1.0.3.
    /// </summary>
    string ContentRoot => Path.Combine(Server, "1.0.3");

    /// <summary>
    /// The keys folder must have been filled by MakeKeys first, since the build reads the private
    /// key from it.
    /// </summary>
    ContentBuildResult BuildSigned(string keys = "keys", ContentPlatform platform = ContentPlatform.None) =>
        ContentBuilder.Build(new ContentBuildOptions
        {
            SourcePath = folder.Source, OutputPath = folder.Out(), ResVersion = "1.0.3", Platform = platform, SigningKeyPath = PrivateKey(keys),
        });

    /// <summary>
    /// Asserts success here, so a failed key generation shows up at its source and not as a
    /// puzzling build error later.
    /// </summary>
    void MakeKeys(string name = "keys") => Assert.Equal(ContentCli.Success, ContentKeyCli.Keygen(Keys(name), output, error));

    /// <summary>
    /// Takes the names of key folders and trusts only the public halves, as a client would that
    /// never sees the private key.
    /// </summary>
    TrustedKeys Trusting(params string[] keyFolders) =>
        TrustedKeys.Parse(keyFolders.Select(k => File.ReadAllText(PublicKey(k))));

    [Fact]
    public void Keygen_writes_a_private_key_only_its_owner_reads_and_the_public_key_beside_it()
    {
        MakeKeys();

        using var key = ContentSigningKey.Load(PrivateKey());
        var pub = ContentPublicKey.Parse(File.ReadAllText(PublicKey()));
        // The two files are loaded separately, so equal ids show that they belong to the same
        // pair.
        Assert.Equal(key.KeyId, pub.KeyId);
        Assert.Contains(key.KeyId, output.ToString());
        Assert.Contains("\"contentKeys\": [\"" + pub + "\"]", output.ToString());
        // GetUnixFileMode is not supported on Windows, so the permission check is skipped there.
        // Elsewhere the mode must be exactly owner read and write; one extra bit fails.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PrivateKey()));
        }
        // GetFiles promises no order, hence the sort. Comparing the whole list also catches
        // leftover files.
        Assert.Equal([ContentSigningKey.PrivateKeyFileName, ContentSigningKey.PublicKeyFileName],
            Directory.GetFiles(Keys()).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Keygen_never_overwrites_a_key()
    {
        MakeKeys();
        var before = File.ReadAllText(PrivateKey());

        // The second run targets the folder that already holds a pair. It must report failure and
        // also leave the private key text as it was.
        Assert.Equal(ContentCli.Failure, ContentKeyCli.Keygen(Keys(), output, error));

        Assert.Contains("exists already", error.ToString());
        Assert.Equal(before, File.ReadAllText(PrivateKey()));
    }

    [Fact]
    public void A_signed_build_signs_both_manifests_gives_every_file_its_sha256_and_verifies()
    {
        MakeKeys();
        var result = BuildSigned(platform: ContentPlatform.Pc);

        var versionRoot = Path.Combine(Server, "pc", "1.0.25");
        var contentRoot = Path.Combine(versionRoot, "1.0.3");
        using var key = ContentSigningKey.Load(PrivateKey());
        Assert.Equal(key.KeyId, result.SigningKeyId);
        // The two manifests lie at different levels: the configuration in the version folder, the
        // file list one level down in the content folder.
        foreach (var (folderOf, manifest) in new[] { (versionRoot, ModuleConfig.FileName), (contentRoot, ModuleMD5File.FileName) })
        {
            var bytes = File.ReadAllBytes(Path.Combine(folderOf, manifest));
            var sig = File.ReadAllBytes(Path.Combine(folderOf, manifest + ".sig"));
            // The manifest name is passed to the check along with the bytes, the signature and the
            // trusted keys.
            Assert.True(ContentSignature.Verify(bytes, sig, Trusting("keys"), manifest).IsValid, manifest);
        }
        var list = ModuleMD5File.Parse(File.ReadAllText(Path.Combine(contentRoot, ModuleMD5File.FileName)));
        // Each listed hash is worked out again from the bundle on disk, so a hash that is missing
        // or belongs to another file fails.
        Assert.All(list.moduleDatas, e => Assert.Equal(
            ContentFileHash.Sha256Of(File.ReadAllBytes(Path.Combine(contentRoot, e.Key))), e.Value.sha256));
        // Verify takes the folder that holds ModuleConfig.txt: here the version folder, in a build
        // without a platform the server folder itself.
        Assert.Empty(SignedRelease.Verify(versionRoot, Trusting("keys")));
        // The built-in content is part of the application: it is not signed.
        Assert.Empty(Directory.GetFiles(result.StreamingAssetsPath, "*.sig", SearchOption.AllDirectories));
    }

    [Fact]
    public void Signing_is_deterministic_and_an_unsigned_build_keeps_the_old_format()
    {
        MakeKeys();
        BuildSigned();
        var firstSig = File.ReadAllBytes(Path.Combine(ContentRoot, "file.json.sig"));
        // Builds again from the same source with the same key; the signature must come out byte
        // for byte the same.
        BuildSigned();
        Assert.Equal(firstSig, File.ReadAllBytes(Path.Combine(ContentRoot, "file.json.sig")));

        // Options uses the same output folder and version as the signed builds, so this also shows
        // that a rebuild leaves no old .sig files behind.
        ContentBuilder.Build(SmallSource.Options(folder));
        Assert.Empty(Directory.GetFiles(Server, "*.sig", SearchOption.AllDirectories));
        Assert.DoesNotContain("sha256", File.ReadAllText(Path.Combine(ContentRoot, "file.json")));
    }

    /// <summary>Ways a signed release is changed after signing, and what the check says.</summary>
    public static TheoryData<string, Action<string, string>, string> Tamperings() => new()
    {
        {
            "a bundle's MD5 in the file list",
            (_, content) => Edit(Path.Combine(content, "file.json"), t => ReplaceFirstHash(t, "md5")),
            "file.json does not match its signature"
        },
        {
            "the content server list in the configuration",
            (root, _) => Edit(Path.Combine(root, "ModuleConfig.txt"), t => t.Replace("http://127.0.0.1:8765/", "http://evil.example/")),
            "ModuleConfig.txt does not match its signature"
        },
        {
            "a bundle's bytes",
            (_, content) => File.AppendAllText(Path.Combine(content, "ui", "icons.unity3d"), "x"),
            "ui/icons.unity3d has"
        },
        {
            "a bundle swapped for another of the same size",
            (_, content) =>
            {
                var path = Path.Combine(content, "ui", "icons.unity3d");
                var bytes = File.ReadAllBytes(path);
                // Flipping the bits of the last byte keeps the length, so the size check passes
                // and only the MD5 can reveal the change.
                bytes[^1] ^= 0xff;
                File.WriteAllBytes(path, bytes);
            },
            "ui/icons.unity3d does not match its MD5"
        },
        {
            "the file list's signature deleted",
            (_, content) => File.Delete(Path.Combine(content, "file.json.sig")),
            "file.json has no signature"
        },
        {
            "the configuration's signature deleted",
            (root, _) => File.Delete(Path.Combine(root, "ModuleConfig.txt.sig")),
            "ModuleConfig.txt has no signature"
        },
        {
            "a bundle deleted",
            (_, content) => File.Delete(Path.Combine(content, "ui", "panels.unity3d")),
            "ui/panels.unity3d is missing"
        },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_release_changed_after_signing_does_not_verify(string what, Action<string, string> tamper, string problem)
    {
        MakeKeys();
        BuildSigned();
        // The untouched release must verify first; otherwise a problem found later might not come
        // from the tampering.
        Assert.Empty(SignedRelease.Verify(Server, Trusting("keys")));

        // The first argument is the folder of the configuration, the second the folder of
        // file.json and the bundles.
        tamper(Server, ContentRoot);

        var problems = SignedRelease.Verify(Server, Trusting("keys"));
        // One matching problem is enough, since a single change may be reported in more than one
        // way; on failure the message lists them all.
        Assert.True(problems.Any(p => p.Contains(problem)), $"{what}: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void A_release_signed_with_another_key_verifies_only_when_that_key_is_trusted_too()
    {
        MakeKeys("old");
        MakeKeys("new");
        BuildSigned("new");

        // The same release is judged twice and only the trusted set differs: the old key alone
        // refuses it, while old and new together accept it, as needed when keys are changed over.
        Assert.Contains(SignedRelease.Verify(Server, Trusting("old")), p => p.Contains("which is not trusted"));
        Assert.Empty(SignedRelease.Verify(Server, Trusting("old", "new")));
    }

    [Fact]
    public void Verify_reports_each_problem_and_exits_with_failure()
    {
        MakeKeys();
        BuildSigned();
        Assert.Equal(ContentCli.Success, ContentKeyCli.Verify(Server, [PublicKey()], output, error));
        Assert.Contains("the release verifies", output.ToString());

        // One extra byte in each of two bundles must give two lines, so checking may not stop at
        // the first problem.
        File.AppendAllText(Path.Combine(ContentRoot, "ui", "icons.unity3d"), "x");
        File.AppendAllText(Path.Combine(ContentRoot, "ui", "panels.unity3d"), "x");

        Assert.Equal(ContentCli.Failure, ContentKeyCli.Verify(Server, [PublicKey()], output, error));
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The writer is shared by all commands of the test, so this count also requires that the
        // successful ones before wrote nothing to error.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("fernwick content verify: ui/", l));
    }

    [Fact]
    public void A_build_with_a_missing_or_wrong_key_file_fails_naming_the_option_and_writes_nothing()
    {
        MakeKeys();
        // Two different mistakes: a path where no file exists, and a readable key file of the
        // wrong kind, the public half.
        foreach (var (key, reason) in new[] { (Path.Combine(Keys(), "absent.key"), "cannot read the key file"), (PublicKey(), "a private key file reads") })
        {
            var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(new ContentBuildOptions
            {
                SourcePath = folder.Source, OutputPath = folder.Out(), ResVersion = "1.0.3", SigningKeyPath = key,
            }));
            Assert.Equal("--sign", e.SourceFile);
            Assert.Contains(reason, e.Detail);
            // The keys lie in a folder beside the output, so the output folder could exist only if
            // the build had created it before reading the key.
            Assert.False(Directory.Exists(folder.Out()));
        }
    }

    static void Edit(string path, Func<string, string> change)
    {
        var before = File.ReadAllText(path, Encoding.UTF8);
        var after = change(before);
        // An edit that finds nothing to replace would leave the release valid and put the blame on
        // Verify, so it fails here.
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    static string ReplaceFirstHash(string json, string member)
    {
        // The 4 counts the two quotes around the name, the colon and the opening quote of the
        // value: for md5 the pattern is 7 characters long, and at lands on the first hash digit.
        // This needs JSON written without a space after the colon.
        var at = json.IndexOf($"\"{member}\":\"", StringComparison.Ordinal) + member.Length + 4;
        // An MD5 is 32 hex digits, so the text keeps its length and stays valid JSON; only the
        // hash is wrong.
        return json[..at] + new string('0', 32) + json[(at + 32)..];
    }
}
