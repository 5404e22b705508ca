/*
 * Checks how DeploymentSettings reads publisher keys and the unsigned-content switch from a
 * settings file. The tests write JSON into a temporary folder, load it into a settings object and
 * compare key ids, so they do not depend on fixed key material: two signing keys are created for
 * each test. A file that fails to load must leave the object as it was. The switch takes effect
 * only while the settings name no key.
 */
using Fernwick.Engine;
using Fernwick.Signing;

namespace Fernwick.Host.Tests;

/// <summary>The settings file's "contentKeys": the publisher keys the update trusts.</summary>
public sealed class ContentKeySettingsTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly HeadlessDriver driver = new();
    readonly ContentSigningKey current = ContentSigningKey.Create();
    readonly ContentSigningKey next = ContentSigningKey.Create();

    public void Dispose()
    {
        current.Dispose();
        next.Dispose();
        driver.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Each call overwrites the same file and loads it into a new settings object, so nothing
    /// carries over from an earlier call in the same test.
    /// </summary>
    DeploymentSettings Load(string json)
    {
        var path = folder.File(DeploymentSettings.FileName);
        File.WriteAllText(path, json);
        var settings = new DeploymentSettings();
        settings.Load(path);
        return settings;
    }

    [Fact]
    public void One_key_or_a_list_of_keys_is_trusted()
    {
        var one = Load($$"""{ "contentKeys": "{{current.PublicKey}}" }""").ContentKeys;
        // A single string is accepted in place of a list and gives a set of one key.
        Assert.Equal([current.KeyId], one.KeyIds);

        // Two keys while the publisher rotates from one to the next.
        var two = Load($$"""
            { // comments are allowed
              "contentKeys": ["{{current.PublicKey}}", "{{next.PublicKey}}",], }
            """).ContentKeys;
        // KeyIds come out in ordinal order, not file order. The keys are new on each run, so the
        // expected ids have to be sorted in the same way.
        Assert.Equal(new[] { current.KeyId, next.KeyId }.Order(StringComparer.Ordinal), two.KeyIds);
    }

    [Fact]
    public void Without_keys_in_the_file_only_a_development_key_beside_the_executable_is_trusted()
    {
        // The test output has no development key beside it, so nothing is trusted.
        Assert.False(File.Exists(DeploymentSettings.DevelopmentKeyPath));
        Assert.Equal(0, Load("""{ "webUrl": "http://127.0.0.1:9000/" }""").ContentKeys.Count);
        // An empty list gives the same result as leaving the setting out.
        Assert.Equal(0, Load("""{ "contentKeys": [] }""").ContentKeys.Count);
    }

    /// <summary>
    /// The rows cover a wrong type, a wrong element type, key text too short for 32 bytes, and a
    /// switch given as text. Keys are counted from 0 in the message, so "key 0" is the first in the
    /// list.
    /// </summary>
    public static TheoryData<string, string> BadKeys() => new()
    {
        { """{ "contentKeys": 5 }""", "\"contentKeys\" must be a public key or a list of them" },
        { """{ "contentKeys": [5] }""", "must list public keys as strings" },
        { """{ "contentKeys": ["ed25519 0123456789abcdef AAAA"] }""", "\"contentKeys\": key 0: the public key must be 32 bytes" },
        { """{ "allowUnsignedContent": "yes" }""", "\"allowUnsignedContent\" must be true or false" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_malformed_key_fails_the_file_naming_it_and_changes_nothing(string json, string reason)
    {
        var settings = new DeploymentSettings();
        // A key is in place before the load, so the final assertion can tell an untouched object
        // from one that was cleared.
        settings.ContentKeys = new TrustedKeys([current.PublicKey]);
        var path = folder.File(DeploymentSettings.FileName);
        File.WriteAllText(path, json);

        var e = Assert.Throws<InvalidDataException>(() => settings.Load(path));

        // The message has to name the file as well as the faulty setting.
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        Assert.Equal([current.KeyId], settings.ContentKeys.KeyIds);
    }

    [Fact]
    public void Unsigned_content_is_allowed_only_by_the_switch_and_only_where_no_key_of_the_settings_is_trusted()
    {
        // The switch is off unless it is set, even when no keys are given.
        Assert.False(Load("""{ "webUrl": "http://127.0.0.1:9000/" }""").AllowUnsignedContent);
        Assert.True(Load("""{ "allowUnsignedContent": true }""").AllowUnsignedContent);
        Assert.False(Load("""{ "allowUnsignedContent": false }""").AllowUnsignedContent);
        // Keys the settings name keep being checked.
        Assert.False(Load($$"""{ "allowUnsignedContent": true, "contentKeys": "{{current.PublicKey}}" }""").AllowUnsignedContent);

        var settings = Load("""{ "webUrl": "http://127.0.0.1:9000/" }""");
        // The option takes no value. It is removed from the arguments, and the others come back in
        // their order for the next reader.
        var rest = settings.ApplyCommandLine(["--frames", "3", DeploymentSettings.AllowUnsignedContentOption], new ApplicationState());
        Assert.Equal(["--frames", "3"], rest);
        Assert.True(settings.AllowUnsignedContent);
    }
}
