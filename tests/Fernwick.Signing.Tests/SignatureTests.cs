/*
 * Signs a small manifest and checks the status and problem text that ContentSignature.Verify
 * returns for sound, altered, missing, foreign and malformed signatures. Verify reports a refusal
 * through its result instead of throwing, so the tests compare SignatureStatus values. The
 * publisher is usually the trusted key and the stranger the one outside the list. The name passed
 * as the last argument is used only to word the problem, with ".sig" added for the signature file.
 */
using System.Text;

namespace Fernwick.Signing.Tests;

/// <summary>Signing a manifest and checking it against the trusted keys, as the update does.</summary>
public sealed class SignatureTests : IDisposable
{
    /// <summary>
    /// The signature covers these exact bytes, not the JSON they spell, so even an added space
    /// counts as a change.
    /// </summary>
    static readonly byte[] Manifest = Encoding.UTF8.GetBytes("""{"moduleDatas":{"base/luacore.unity3d":{"md5":"40f6ef846a8758ca6a34f0f8405c407c"}},"size":1528}""");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own pair of
    /// keys and Dispose releases them afterwards.
    /// </summary>
    readonly ContentSigningKey publisher = ContentSigningKey.Create();
    readonly ContentSigningKey stranger = ContentSigningKey.Create();

    public void Dispose()
    {
        publisher.Dispose();
        stranger.Dispose();
    }

    TrustedKeys Trusting(params ContentSigningKey[] keys) => new(keys.Select(k => k.PublicKey));

    [Fact]
    public void A_manifest_signed_by_a_trusted_key_verifies_and_names_the_key()
    {
        var check = ContentSignature.Verify(Manifest, ContentSignature.Sign(Manifest, publisher), Trusting(publisher), "file.json");

        Assert.True(check.IsValid, check.Problem);
        Assert.Equal(publisher.KeyId, check.KeyId);
    }

    [Fact]
    public void Changing_any_byte_of_the_manifest_breaks_the_signature()
    {
        var signature = ContentSignature.Sign(Manifest, publisher);
        // The last byte, a byte in the middle, and one byte more: each is a different manifest.
        byte[][] tampered =
        [
            [.. Manifest[..^1], (byte)'0'],
            [.. Manifest[..40], (byte)(Manifest[40] ^ 1), .. Manifest[41..]],
            [.. Manifest, (byte)' '],
        ];
        // The first variant replaces the closing brace with a 0. The second flips the lowest bit
        // of byte 40, which is certain to change it whatever its value.
        foreach (var bytes in tampered)
        {
            var check = ContentSignature.Verify(bytes, signature, Trusting(publisher), "file.json");
            Assert.Equal(SignatureStatus.Mismatch, check.Status);
            Assert.Contains("file.json does not match its signature", check.Problem);
        }
    }

    [Fact]
    public void A_missing_signature_is_refused_by_name()
    {
        // A null signature stands for a signature file that was not found, and has its own status,
        // separate from a file that exists but cannot be read as a signature.
        var check = ContentSignature.Verify(Manifest, null, Trusting(publisher), "ModuleConfig.txt");

        Assert.Equal(SignatureStatus.Missing, check.Status);
        Assert.Equal("ModuleConfig.txt has no signature (ModuleConfig.txt.sig is missing)", check.Problem);
    }

    [Fact]
    public void A_signature_from_a_key_not_trusted_is_refused_even_when_it_is_sound()
    {
        var check = ContentSignature.Verify(Manifest, ContentSignature.Sign(Manifest, stranger), Trusting(publisher), "file.json");

        Assert.Equal(SignatureStatus.UntrustedKey, check.Status);
        // The result names the key that signed even though it is refused, and the problem text
        // lists the trusted ids, so the two can be compared.
        Assert.Equal(stranger.KeyId, check.KeyId);
        Assert.Contains(publisher.KeyId, check.Problem);
    }

    [Fact]
    public void A_signature_claiming_a_trusted_key_id_but_made_by_another_key_is_a_mismatch()
    {
        // The stranger's signature relabelled with the publisher's key id.
        var forged = SignatureFile.Write(publisher.KeyId, stranger.Sign(Manifest));

        // The claimed id is found among the trusted keys, so the refusal comes from checking the
        // signature with the publisher's key. That is why the status is Mismatch and not
        // UntrustedKey.
        Assert.Equal(SignatureStatus.Mismatch, ContentSignature.Verify(Manifest, forged, Trusting(publisher), "file.json").Status);
    }

    [Fact]
    public void During_a_rotation_both_keys_verify_and_afterwards_only_the_new_one()
    {
        // These are only other names for the two fields, so Dispose still releases both keys.
        var oldKey = publisher;
        var newKey = stranger;
        var byOld = ContentSignature.Sign(Manifest, oldKey);
        var byNew = ContentSignature.Sign(Manifest, newKey);

        var during = Trusting(oldKey, newKey);
        Assert.True(ContentSignature.Verify(Manifest, byOld, during, "file.json").IsValid);
        Assert.True(ContentSignature.Verify(Manifest, byNew, during, "file.json").IsValid);

        // Dropping the old key from the list is all it takes to retire it. Its signature is
        // unchanged, but the status becomes UntrustedKey.
        var after = Trusting(newKey);
        Assert.Equal(SignatureStatus.UntrustedKey, ContentSignature.Verify(Manifest, byOld, after, "file.json").Status);
        Assert.True(ContentSignature.Verify(Manifest, byNew, after, "file.json").IsValid);
    }

    [Fact]
    public void Nothing_verifies_when_no_key_is_trusted()
    {
        var check = ContentSignature.Verify(Manifest, ContentSignature.Sign(Manifest, publisher), TrustedKeys.None, "file.json");

        Assert.Equal(SignatureStatus.UntrustedKey, check.Status);
        Assert.Contains("trusted: none", check.Problem);
    }

    /// <summary>
    /// The zero bytes merely supply a payload of a chosen length. A signature has 64 bytes, so 63
    /// and 65 test both sides of that length, and the other rows break the field count, the
    /// algorithm word, the form of the id, the base64, the character set or the size limit.
    /// </summary>
    public static TheoryData<string, string> MalformedSignatureFiles() => new()
    {
        { "", "reads 'ed25519 <key id> <base64 signature>'" },
        { "ed25519 0123456789abcdef", "reads 'ed25519" },
        { "rsa 0123456789abcdef " + Convert.ToBase64String(new byte[64]), "reads 'ed25519" },
        { "ed25519 0123456789ABCDEF " + Convert.ToBase64String(new byte[64]), "lower-case hexadecimal" },
        { "ed25519 0123 " + Convert.ToBase64String(new byte[64]), "lower-case hexadecimal" },
        { "ed25519 0123456789abcdef " + Convert.ToBase64String(new byte[63]), "64 bytes in base64" },
        { "ed25519 0123456789abcdef " + Convert.ToBase64String(new byte[65]), "64 bytes in base64" },
        { "ed25519 0123456789abcdef not*base64", "64 bytes in base64" },
        { "ed25519 0123456789abcdef " + Convert.ToBase64String(new byte[64]) + " extra", "reads 'ed25519" },
        { "ed25519 0123456789abcdef " + Convert.ToBase64String(new byte[64]) + "\u00e9", "printable ASCII" },
        { "ed25519 0123456789abcdef " + new string('A', 2000), "at most 1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(MalformedSignatureFiles))]
    public void A_malformed_signature_file_is_refused_with_the_reason(string text, string reason)
    {
        var check = ContentSignature.Verify(Manifest, Encoding.UTF8.GetBytes(text), Trusting(publisher), "file.json");

        // The id in these rows is not the publisher's, yet the status is Malformed and not
        // UntrustedKey, so the form is judged before the key is looked up.
        Assert.Equal(SignatureStatus.Malformed, check.Status);
        Assert.StartsWith("file.json.sig is malformed: ", check.Problem);
        Assert.Contains(reason, check.Problem);
    }

    [Fact]
    public void The_signature_file_is_one_line_naming_the_algorithm_and_the_key()
    {
        var text = Encoding.ASCII.GetString(ContentSignature.Sign(Manifest, publisher));

        // Base64 turns 64 bytes into 88 characters, 86 digits and two padding signs. The braces
        // are doubled because the pattern is an interpolated string.
        Assert.Matches($"^ed25519 {publisher.KeyId} [A-Za-z0-9+/]{{86}}==\n$", text);
        // Windows line ends written by an editor do not matter.
        Assert.True(ContentSignature.Verify(Manifest, Encoding.ASCII.GetBytes(text.Replace("\n", "\r\n")), Trusting(publisher), "file.json").IsValid);
    }
}
