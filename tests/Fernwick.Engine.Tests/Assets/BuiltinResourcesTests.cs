/*
 * Checks how built-in resources are looked up under a root folder and turned into assets of the
 * requested type. The constructor writes a small temporary tree and points the static
 * BuiltinResources.Root at it; the tests then load by path, and Dispose removes the world and the
 * tree. Root belongs to the current world, so the world has to exist before it is set.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class BuiltinResourcesTests : IDisposable
{
    readonly World world = new();
    readonly DirectoryInfo outer = Directory.CreateTempSubdirectory("fw-resources-");
    readonly DirectoryInfo root;

    public BuiltinResourcesTests()
    {
        root = outer.CreateSubdirectory("res");
        // A real file just above the root, so a null for "../outside" shows that the path was
        // refused and not merely that nothing was there.
        File.WriteAllText(Path.Combine(outer.FullName, "outside.txt"), "not a resource");
        Directory.CreateDirectory(Path.Combine(root.FullName, "ui"));
        File.WriteAllBytes(Path.Combine(root.FullName, "ui", "loading.png"), TestMedia.Png(4, 2, BundleFiles.Red));
        File.WriteAllText(Path.Combine(root.FullName, "ui", "loading.txt"), "Loading…");
        File.WriteAllText(Path.Combine(root.FullName, "panel.json"), """{"name":"Panel"}""");
        File.WriteAllText(Path.Combine(root.FullName, "tint.json"), """{"shader":"Sprites/Default","textures":{"_MainTex":"ui/loading"}}""");
        File.WriteAllText(Path.Combine(root.FullName, "broken.json"), "{");
        // Field initialisers run before the constructor body, so the world that receives this
        // setting already exists.
        BuiltinResources.Root = root.FullName;
    }

    public void Dispose()
    {
        world.Dispose();
        outer.Delete(recursive: true);
    }

    [Fact]
    public void Files_are_found_by_path_without_extension_and_read_as_the_requested_type()
    {
        var texture = BuiltinResources.Load<Texture>("ui/loading");
        Assert.Equal((4, 2, "loading"), (texture!.width, texture.height, texture.name));
        Assert.Equal("Loading…", BuiltinResources.Load<TextAsset>("ui/loading")!.text);

        // No sprite settings accompany the image, so the sprite covers all 4 by 2 pixels with its
        // pivot in the centre.
        var sprite = BuiltinResources.Load<Sprite>("ui/loading")!;
        Assert.Equal((new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f)), (sprite.rect, sprite.normalizedPivot));

        Assert.Equal("""{"name":"Panel"}""", BuiltinResources.Load<TemplateAsset>("panel")!.Json);
        Assert.IsType<TextAsset>(BuiltinResources.Load("panel"));
        // The material names its texture by the same extensionless path, and must receive the
        // Texture object already loaded above.
        Assert.Same(texture, BuiltinResources.Load<Material>("tint")!.mainTexture);
        Assert.Same(texture, BuiltinResources.Load("ui/loading", typeof(Texture)));
    }

    /// <summary>
    /// The last path points at an existing file but carries its extension, which the lookup does
    /// not accept.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("ui/missing")]
    [InlineData("nofolder/loading")]
    [InlineData("ui/loading.png")]
    public void Missing_resources_give_null(string path)
    {
        Assert.Null(BuiltinResources.Load<Texture>(path));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("ui/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("ui/*")]
    [InlineData("")]
    public void Paths_that_leave_the_folder_are_refused(string path)
    {
        using var log = Log.Capture();
        Assert.Null(BuiltinResources.Load(path));
        Assert.Null(BuiltinResources.Load<TextAsset>(path));
        // An empty path must also give null, but no error message is required for it.
        if (path.Length > 0) Assert.True(log.Contains(LogLevel.Error, $"Built-in resource path '{path}'"));
    }

    [Fact]
    public void An_unreadable_file_gives_null()
    {
        Assert.Null(BuiltinResources.Load<TemplateAsset>("broken"));
        // The same file loads as plain text, so the null above comes from reading "{" as a
        // template, not from failing to find the file.
        Assert.NotNull(BuiltinResources.Load<TextAsset>("broken"));
    }

    [Fact]
    public void The_resources_folder_is_per_world()
    {
        using (var other = new World()) Assert.NotEqual(root.FullName, BuiltinResources.Root);
        // Creating the other world made it current, so the first has to be selected again before
        // its own Root is visible.
        world.MakeCurrent();
        Assert.Equal(root.FullName, BuiltinResources.Root);
    }
}
