/*
 * Takes signing keys, public key lines and lists of trusted keys through their text forms and
 * back, and checks the reason given for each refusal. Both forms hold three fields separated by
 * spaces: an algorithm word, the key id and the key in base64. The id is derived from the public
 * key's bytes, which lets a parser notice an id and a key that do not belong together. Keys are
 * generated afresh for each test, so no expected value contains a fixed id.
 */
namespace Fernwick.Signing.Tests;

/// <summary>Key files and key lines: what keygen writes reads back; anything else is refused with a reason.</summary>
public sealed class KeyTests
{
    [Fact]
    public void A_private_key_read_back_from_its_text_signs_as_the_original()
    {
        using var key = ContentSigningKey.Create();
        using var again = ContentSigningKey.Parse(key.ToFileText());

        Assert.Equal(key.KeyId, again.KeyId);
        var data = "ModuleConfig"u8.ToArray();
        var trusted = new TrustedKeys([key.PublicKey]);
        // The re-read key signs and the first key's public half verifies, which works only if the
        // private part survived the round trip. Comparing ids alone would not show that.
        Assert.True(ContentSignature.Verify(data, ContentSignature.Sign(data, again), trusted, "m").IsValid);
    }

    [Fact]
    public void A_public_key_line_reads_back_to_the_same_key_and_id()
    {
        using var key = ContentSigningKey.Create();
        var line = key.PublicKey.ToString();

        // Spaces and line ends around the line are ignored, as they would be when it is read from
        // a file.
        var parsed = ContentPublicKey.Parse("  " + line + "\n");

        Assert.Equal(key.KeyId, parsed.KeyId);
        Assert.Equal(line, parsed.ToString());
        Assert.Equal(ContentPublicKey.KeyIdOf(parsed.Bytes), parsed.KeyId);
        Assert.Matches("^[0-9a-f]{16}$", parsed.KeyId);
    }

    [Fact]
    public void Different_keys_get_different_ids()
    {
        using var a = ContentSigningKey.Create();
        using var b = ContentSigningKey.Create();
        Assert.NotEqual(a.KeyId, b.KeyId);
    }

    public static TheoryData<string, string> BadPublicKeys()
    {
        // The keys are disposed when this method returns. The rows hold only strings, so they stay
        // usable.
        using var key = ContentSigningKey.Create();
        using var other = ContentSigningKey.Create();
        var b64 = Convert.ToBase64String(key.PublicKey.Bytes);
        return new()
        {
            { "", "reads 'ed25519" },
            { $"ed25519 {key.KeyId}", "reads 'ed25519" },
            { $"ed448 {key.KeyId} {b64}", "reads 'ed25519" },
            // A key id that belongs to another key: the line was edited by hand or spliced.
            { $"ed25519 {other.KeyId} {b64}", "does not belong to this key" },
            { $"ed25519 {key.KeyId} {Convert.ToBase64String(new byte[31])}", "32 bytes" },
            { $"ed25519 {key.KeyId} {new string('A', 2000)}", "at most 1024 characters" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPublicKeys))]
    public void A_bad_public_key_line_is_refused_with_the_reason(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => ContentPublicKey.Parse(line));
        Assert.Contains(reason, e.Message);
        Assert.False(ContentPublicKey.TryParse(line, out _, out var problem));
        // Parse and TryParse must give the same reason, one in its exception and the other through
        // its out parameter.
        Assert.Equal(e.Message, problem);
    }

    [Fact]
    public void A_private_key_file_with_a_foreign_key_id_or_a_public_key_in_it_is_refused()
    {
        using var key = ContentSigningKey.Create();
        using var other = ContentSigningKey.Create();
        // The third field of the private key text. Joined to the other key's id below, it makes a
        // line that is well formed but inconsistent.
        var seed = key.ToFileText().Split(' ')[2];

        Assert.Contains("does not belong", Assert.Throws<FormatException>(() => ContentSigningKey.Parse($"ed25519-private {other.KeyId} {seed}")).Message);
        // The public key file given where the private key is wanted.
        Assert.Contains("reads 'ed25519-private", Assert.Throws<FormatException>(() => ContentSigningKey.Parse(key.PublicKey.ToString())).Message);
    }

    [Fact]
    public void Trusted_key_lines_are_read_in_order_and_a_bad_one_is_named_by_its_place()
    {
        using var a = ContentSigningKey.Create();
        using var b = ContentSigningKey.Create();

        var keys = TrustedKeys.Parse([a.PublicKey.ToString(), b.PublicKey.ToString()]);
        Assert.Equal(2, keys.Count);
        Assert.True(keys.TryGet(a.KeyId, out _));
        Assert.True(keys.TryGet(b.KeyId, out _));

        var e = Assert.Throws<FormatException>(() => TrustedKeys.Parse([a.PublicKey.ToString(), "ed25519 nonsense"]));
        // Places count from zero, so the second line is "key 1".
        Assert.StartsWith("key 1: ", e.Message);
    }

    [Fact]
    public void No_more_than_the_limit_of_keys_is_trusted()
    {
        // Builds one line more than the limit, each from a different key. The slice without the
        // last line must be accepted whole and the full array refused, which pins the limit from
        // both sides.
        var lines = Enumerable.Range(0, TrustedKeys.MaxKeys + 1).Select(_ =>
        {
            using var k = ContentSigningKey.Create();
            return k.PublicKey.ToString();
        }).ToArray();

        Assert.Equal(TrustedKeys.MaxKeys, TrustedKeys.Parse(lines[..TrustedKeys.MaxKeys]).Count);
        Assert.Contains($"at most {TrustedKeys.MaxKeys} keys", Assert.Throws<FormatException>(() => TrustedKeys.Parse(lines)).Message);
    }
}
