/*
 * Pins down which strings count as relative content paths and how the parsers that rely on this
 * rule report a bad one. ContentPath.Problem gives null for a good path and a reason otherwise;
 * IsValid, FirstInvalid and Under are checked against the same rule. The dependency table and the
 * file list must refuse a whole document when one path in it breaks the rule, naming both the
 * document and the path.
 */
namespace Fernwick.Manifests.Tests;

/// <summary>The rule for paths inside the content root, and the dependency table that uses it.</summary>
public sealed class ContentPathTests
{
    /// <summary>
    /// Dots are refused only as a complete segment, so "..name.unity3d" passes, and letters outside
    /// ASCII are allowed.
    /// </summary>
    [Theory]
    [InlineData("ui/main.unity3d")]
    [InlineData("apk/apkin.unity3d")]
    [InlineData("a/b/c.unity3d")]
    [InlineData("single.unity3d")]
    [InlineData("ui/..name.unity3d")]
    [InlineData("ui/名字.unity3d")]
    public void Relative_paths_of_plain_segments_pass(string path) => Assert.Null(ContentPath.Problem(path));

    /// <summary>
    /// Some rows break more than one rule, and the reason shows which is reported: "/x" also begins
    /// with an empty segment but is called rooted. A trailing slash counts as an empty segment.
    /// </summary>
    [Theory]
    [InlineData(null, "empty")]
    [InlineData("", "empty")]
    [InlineData("../outside/evil.unity3d", "\"..\"")]
    [InlineData("ui/../../x.unity3d", "\"..\"")]
    [InlineData("ui/..", "\"..\"")]
    [InlineData("./ui/a.unity3d", "\".\"")]
    [InlineData("/x", "rooted")]
    [InlineData("/etc/passwd", "rooted")]
    [InlineData("C:x", "colon")]
    [InlineData("c:/x", "colon")]
    [InlineData("ui\\a.unity3d", "backslash")]
    [InlineData("\\\\server\\share", "backslash")]
    [InlineData("a//b", "empty segment")]
    [InlineData("ui/", "empty segment")]
    [InlineData("ui/a\0.unity3d", "control")]
    public void Anything_else_is_refused_with_the_reason(string? path, string reason)
    {
        // Null is a legal argument here and gives false, not an exception.
        Assert.False(ContentPath.IsValid(path));
        Assert.Contains(reason, ContentPath.Problem(path));
    }

    /// <summary>
    /// The bad path sits in a different place in each row: a dependency key, a listed dependency, a
    /// hash key and the bundle an atlas name points to. So keys and values both have to be checked.
    /// </summary>
    [Theory]
    [InlineData("""{"dependency":{"../outside/evil.unity3d":[]}}""", "../outside/evil.unity3d")]
    [InlineData("""{"dependency":{"ui/a.unity3d":["ui//b.unity3d"]}}""", "ui//b.unity3d")]
    [InlineData("""{"hash128":{"C:x":"00"}}""", "C:x")]
    [InlineData("""{"spritenames":{"Icons":"/abs/icons.unity3d"}}""", "/abs/icons.unity3d")]
    public void A_dependency_table_naming_a_bundle_outside_the_root_is_malformed(string json, string name)
    {
        var e = Assert.Throws<InvalidDataException>(() => ModuleDependency.Parse(json, "here/dependency.json"));
        // The second argument of Parse is used only to say where the text came from; nothing is
        // read from that location.
        Assert.StartsWith("here/dependency.json: ", e.Message);
        Assert.Contains($"\"{name}\"", e.Message);
    }

    /// <summary>
    /// One bad entry after a good one is enough to refuse the list. In the backslash row the JSON
    /// escape stands for a single backslash, which is also what the expected name holds.
    /// </summary>
    [Theory]
    [InlineData("""{"moduleDatas":{"../outside/evil.unity3d":{}}}""", "../outside/evil.unity3d")]
    [InlineData("""{"moduleDatas":{"ok/a.unity3d":{},"/etc/evil":{}}}""", "/etc/evil")]
    [InlineData("""{"moduleDatas":{"c:/x.unity3d":{}}}""", "c:/x.unity3d")]
    [InlineData("""{"moduleDatas":{"ui\\a.unity3d":{}}}""", "ui\\a.unity3d")]
    [InlineData("""{"moduleDatas":{"":{}}}""", "")]
    [InlineData("""{"moduleDatas":{"ui/a.unity3d":{"dependency":["../b.unity3d"]}}}""", "../b.unity3d")]
    public void A_file_list_naming_a_file_outside_the_root_is_malformed(string json, string name)
    {
        var e = Assert.Throws<InvalidDataException>(() => ModuleMD5File.Parse(json, "http://server/file.json"));
        Assert.StartsWith("http://server/file.json: ", e.Message);
        Assert.Contains($"\"{name}\", which is not a relative bundle path", e.Message);
    }

    [Fact]
    public void The_first_invalid_path_is_found_in_order()
    {
        Assert.Null(ContentPath.FirstInvalid(["a/b.unity3d", "c.unity3d"]));
        Assert.Null(ContentPath.FirstInvalid([]));
        // Two of the three paths are invalid, and the earlier one must be returned. A list without
        // faults, the empty one included, gives null.
        var fault = ContentPath.FirstInvalid(["a/b.unity3d", "x//y", "../z"]);
        // The fault is compared by its path and reason, and its text form joins the two into one
        // message.
        Assert.Equal(new ContentPathFault("x//y", "it has an empty segment"), fault);
        Assert.Equal("\"x//y\" is not a relative content path: it has an empty segment", fault.ToString());
    }

    /// <summary>
    /// A slash is put between folder and path only when the folder does not end in one, so both
    /// spellings give the same result.
    /// </summary>
    [Theory]
    [InlineData("/data/fernwick/", "ui/a.unity3d", "/data/fernwick/ui/a.unity3d")]
    [InlineData("/data/fernwick", "ui/a.unity3d", "/data/fernwick/ui/a.unity3d")]
    [InlineData("c:/fernwick_edit/", "dependency.json", "c:/fernwick_edit/dependency.json")]
    public void A_valid_path_goes_under_the_folder(string folder, string path, string expected) =>
        Assert.Equal(expected, ContentPath.Under(folder, path));

    [Theory]
    [InlineData("../x")]
    [InlineData("/x")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void An_invalid_path_never_goes_under_the_folder(string path)
    {
        // Under throws instead of returning a joined path, so a caller cannot get a location
        // outside the folder by skipping the check beforehand.
        var e = Assert.Throws<ArgumentException>(() => ContentPath.Under("/data/fernwick/", path));
        Assert.Contains($"\"{path}\" is not a relative content path", e.Message);
    }

    [Fact]
    public void Atlas_names_are_names_not_paths()
    {
        // The key would fail as a path, with its ".." segment and its colon, but it is only a
        // lookup name. The bundle it maps to is still held to the rule.
        var table = ModuleDependency.Parse("""{"dependency":{"ui/a.unity3d":[]},"spritenames":{"../Odd:Name":"ui/a.unity3d"}}""");
        Assert.Equal("ui/a.unity3d", table.spritenames["../Odd:Name"]);
    }
}
