/*
 * Checks how four manifest classes turn JSON text into objects and back. The three long constants
 * serve as both input and expected output, because a read followed by a write must return the very
 * same text. The remaining tests feed reordered, sparse, null-ridden or broken text to Parse, then
 * look at the members, at the ToJson result or at the error raised. No test changes shared state,
 * so they can run in any order.
 */
namespace Fernwick.Manifests.Tests;

/// <summary>The JSON shapes of the update manifests: member order, defaults, leniency and errors.</summary>
public sealed class ManifestJsonTests
{
    /// <summary>
    /// Compact text with members in the order the writer uses. Other tests compare against it as a
    /// string, so a changed order, an added space or a new member in the output makes them fail.
    /// </summary>
    const string FullConfig =
        """{"appVersion":"1.0.26","iOSUrl":"https://apps.example/ios","androidUrl":"https://apps.example/android","resVersion":"1.0.3","resUrl":["http://127.0.0.1:8765/","http://cdn.example/"],"modules":["base","ui"],"updateMode":1,"isForceUpdateApp":0}""";

    /// <summary>
    /// The outer size is the sum of the entries, 1200 + 34 = 1234. "ui/..." stands before
    /// "apk/...", so a writer that sorted its keys would fail the round trip.
    /// </summary>
    const string FullFileList =
        """{"moduleDatas":{"ui/icons.unity3d":{"abName":"ui/icons.unity3d","size":1200,"hash128":"0123456789abcdef0123456789abcdef","dependency":[],"spriteNames":["icons"],"md5":"900150983cd24fb0d6963f7d28e17f72"},"apk/apkin.unity3d":{"abName":"apk/apkin.unity3d","size":34,"hash128":"ffffffffffffffffffffffffffffffff","dependency":["ui/icons.unity3d"],"spriteNames":[],"md5":"d41d8cd98f00b204e9800998ecf8427e"}},"size":1234}""";

    /// <summary>
    /// Holds the same two bundles as the file list, again out of alphabetical order, so the round
    /// trip also shows that key order survives.
    /// </summary>
    const string FullDependency =
        """{"dependency":{"ui/icons.unity3d":[],"apk/apkin.unity3d":["ui/icons.unity3d"]},"hash128":{"ui/icons.unity3d":"0123456789abcdef0123456789abcdef","apk/apkin.unity3d":"ffffffffffffffffffffffffffffffff"},"spritenames":{"icons":"ui/icons.unity3d"}}""";

    [Fact]
    public void Every_manifest_written_again_after_reading_gives_the_same_bytes()
    {
        Assert.Equal(FullConfig, ModuleConfig.Parse(FullConfig).ToJson());
        Assert.Equal(FullFileList, ModuleMD5File.Parse(FullFileList).ToJson());
        Assert.Equal(FullDependency, ModuleDependency.Parse(FullDependency).ToJson());
        // The local list differs from ModuleConfig: its modules are objects with name, version and
        // url, not plain strings.
        const string local = """{"modules":[{"name":"base","version":"1.0.4","url":"http://x/"}]}""";
        Assert.Equal(local, LocalModuleConfig.Parse(local).ToJson());
    }

    [Fact]
    public void A_configuration_read_in_another_order_with_unknown_members_is_written_in_the_fixed_order()
    {
        // The unknown member "future" holds an object with an array inside, so the reader has to
        // skip a whole nested value and still find the members after it.
        var shuffled = """
            { "isForceUpdateApp": 0, "future": {"x": [1, 2]}, "updateMode": 1, "modules": ["base", "ui"],
              "resUrl": ["http://127.0.0.1:8765/", "http://cdn.example/"], "resVersion": "1.0.3",
              "androidUrl": "https://apps.example/android", "iOSUrl": "https://apps.example/ios", "appVersion": "1.0.26" }
            """;
        Assert.Equal(FullConfig, ModuleConfig.Parse(shuffled).ToJson());
    }

    [Fact]
    public void Absent_members_take_their_defaults_and_an_absent_module_list_is_written_back_as_null()
    {
        // Only resVersion is given, so each other value checked below must come from a default.
        var config = ModuleConfig.Parse("""{"resVersion":"1.0.2"}""");

        Assert.Equal(("", "", "", "1.0.2"), (config.appVersion, config.iOSUrl, config.androidUrl, config.resVersion));
        Assert.Empty(config.resUrl);
        // The two lists differ on purpose: an absent resUrl becomes an empty list, while absent
        // modules stay null and are written as null, so a missing module list can be told from an
        // empty one.
        Assert.Null(config.modules);
        Assert.Equal((0, 0), (config.updateMode, config.isForceUpdateApp));
        Assert.Equal(
            """{"appVersion":"","iOSUrl":"","androidUrl":"","resVersion":"1.0.2","resUrl":[],"modules":null,"updateMode":0,"isForceUpdateApp":0}""",
            config.ToJson());

        // Single also proves that the empty object still yields one entry. Its version falls back
        // to "1.0.1", unlike the empty strings of ModuleConfig.
        var game = LocalModuleConfig.Parse("""{"modules":[{}]}""").modules.Single();
        Assert.Equal(("", "1.0.1", ""), (game.name, game.version, game.url));
    }

    [Fact]
    public void Lists_given_as_null_or_left_out_read_as_empty_lists_never_as_null()
    {
        // Covers both ways a list can be missing: the first entry has an explicit null for
        // dependency and no spriteNames, the second has neither member.
        var list = ModuleMD5File.Parse("""{"moduleDatas":{"a/b.unity3d":{"dependency":null},"a/c.unity3d":{}}}""");
        foreach (var data in list.moduleDatas.Values)
        {
            Assert.NotNull(data.dependency);
            Assert.Empty(data.dependency);
            Assert.NotNull(data.spriteNames);
            Assert.Empty(data.spriteNames);
        }
        // Keys come back in the order of the text, and an entry with an empty object is kept.
        Assert.Equal(["a/b.unity3d", "a/c.unity3d"], list.moduleDatas.Keys);

        // A null list keeps its key and reads as an empty list; the two absent tables read as
        // empty tables.
        var table = ModuleDependency.Parse("""{"dependency":{"a/b.unity3d":null}}""");
        Assert.Empty(table.dependency["a/b.unity3d"]);
        Assert.Empty(table.hash128);
        Assert.Empty(table.spritenames);

        Assert.Empty(ModuleConfig.Parse("""{"resUrl":null}""").resUrl);
    }

    [Fact]
    public void Text_outside_ascii_is_written_as_utf8_not_escaped()
    {
        var config = new ModuleConfig { appVersion = "1.0.25", androidUrl = "https://商店.example/花园" };
        Assert.Contains("https://商店.example/花园", config.ToJson());
        Assert.Equal(config.ToJson(), System.Text.Encoding.UTF8.GetString(config.ToJsonBytes()));
        // 0xEF is the first byte of a UTF-8 byte order mark, so the bytes must start directly with
        // the JSON text.
        Assert.NotEqual(0xEF, config.ToJsonBytes()[0]);
    }

    [Fact]
    public void A_byte_order_mark_before_the_text_is_accepted()
    {
        Assert.Equal("1.0.3", ModuleConfig.Parse("\uFEFF" + FullConfig).resVersion);
    }

    /// <summary>
    /// Each row gives the parser to use, the text and a fragment of the expected message. The
    /// fragments spell out the path to the bad member, with list positions counted from 0 and table
    /// keys in quotes. 4294967296 is 2^32, which would become 0 if it were cut down to 32 bits
    /// instead of refused.
    /// </summary>
    public static TheoryData<string, string, string> Malformed => new()
    {
        { "config", "", "not valid JSON" },
        { "config", "{\"appVersion\":", "not valid JSON" },
        { "config", "[1, 2]", "must be a JSON object" },
        { "config", """{"resUrl":"http://a/"}""", "ModuleConfig.resUrl must be an array of strings" },
        { "config", """{"resUrl":["http://a/", 3]}""", "ModuleConfig.resUrl[1] must be a string" },
        { "config", """{"updateMode":"1"}""", "ModuleConfig.updateMode must be a whole number" },
        { "config", """{"updateMode":1.5}""", "ModuleConfig.updateMode must be a whole number" },
        { "config", """{"updateMode":4294967296}""", "ModuleConfig.updateMode must be a whole number" },
        { "config", """{"appVersion":10025}""", "ModuleConfig.appVersion must be a string" },
        { "files", """{"moduleDatas":[]}""", "ModuleMD5File.moduleDatas must be an object" },
        { "files", """{"moduleDatas":{"a/b.unity3d":3}}""", "ModuleMD5File.moduleDatas[\"a/b.unity3d\"] must be an object" },
        { "files", """{"moduleDatas":{"a/b.unity3d":{"size":"12"}}}""", "ModuleMD5File.moduleDatas[\"a/b.unity3d\"].size must be a whole number" },
        { "files", """{"moduleDatas":{"a/b.unity3d":{"spriteNames":[null]}}}""", "spriteNames[0] must be a string" },
        { "files", """{"size":1e30}""", "ModuleMD5File.size must be a whole number" },
        { "dependency", """{"dependency":{"a/b.unity3d":"c/d.unity3d"}}""", "ModuleDependency.dependency[\"a/b.unity3d\"] must be an array" },
        { "dependency", """{"spritenames":{"icons":["a"]}}""", "ModuleDependency.spritenames[\"icons\"] must be a string" },
        { "local", """{"modules":{}}""", "LocalModuleConfig.modules must be an array" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_text_is_an_error_naming_the_source_and_the_member(string kind, string json, string expected)
    {
        // Only a label here: the text itself is passed to Parse, and the label has to open the
        // message.
        const string source = "/data/fernwick/some.json";
        // The last arm takes every kind not listed above, so a misspelled kind in a row would be
        // read as a local configuration.
        Action read = kind switch
        {
            "config" => () => ModuleConfig.Parse(json, source),
            "files" => () => ModuleMD5File.Parse(json, source),
            "dependency" => () => ModuleDependency.Parse(json, source),
            _ => () => LocalModuleConfig.Parse(json, source),
        };
        // Throws accepts this exact exception type only, so even plain JSON syntax errors must
        // surface as InvalidDataException.
        var error = Assert.Throws<InvalidDataException>(read);
        Assert.StartsWith(source + ": ", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_default_source_names_are_the_file_names()
    {
        // "x" is not JSON, so each call fails at once, and the missing second argument lets the
        // default source name show in the message.
        Assert.StartsWith("ModuleConfig.txt: ", Assert.Throws<InvalidDataException>(() => ModuleConfig.Parse("x")).Message);
        Assert.StartsWith("file.json: ", Assert.Throws<InvalidDataException>(() => ModuleMD5File.Parse("x")).Message);
        Assert.StartsWith("dependency.json: ", Assert.Throws<InvalidDataException>(() => ModuleDependency.Parse("x")).Message);
    }
}
