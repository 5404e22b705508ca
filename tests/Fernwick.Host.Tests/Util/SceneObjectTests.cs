/*
 * Exercises Util's helpers for scene objects: path lookup, adding and removing components, moving,
 * sprite scaling and the review prompt. The tests share a small tree built in the constructor,
 * Root above Panel, and Panel above Title and Button, inside a headless driver. Removal only takes
 * effect when a frame ends, so tests that destroy something call driver.Step() before they look at
 * the result.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class SceneObjectTests : IDisposable
{
    /// <summary>
    /// Marker and Other are separate types so that a test can ask for a component that is absent
    /// while another one is present.
    /// </summary>
    public sealed class Marker : Behaviour { }

    public sealed class Other : Behaviour { }

    readonly HeadlessDriver driver = new();
    readonly SceneObject root = new("Root");
    readonly SceneObject panel = new("Panel");
    readonly SceneObject title = new("Title");
    readonly SceneObject button = new("Button");

    public SceneObjectTests()
    {
        panel.transform.SetParent(root.transform);
        title.transform.SetParent(panel.transform);
        button.transform.SetParent(panel.transform);
    }

    public void Dispose() => driver.Dispose();

    [Fact]
    public void ChildAndPeerFollowRelativePaths()
    {
        Assert.Same(title, Util.Child(root, "Panel/Title"));
        // The same path is tried from an object and from its transform, since Util has a form for
        // either.
        Assert.Same(title, Util.Child(root.transform, "Panel/Title"));
        Assert.Null(Util.Child(root, "Panel/Missing"));
        // The cast is needed to choose between the overloads, as a bare null would fit more than
        // one. A null start gives null instead of throwing.
        Assert.Null(Util.Child((SceneObject?)null, "Panel"));

        // A peer path starts at the parent, so from Title the name "Button" is looked up under
        // Panel.
        Assert.Same(button, Util.Peer(title, "Button"));
        Assert.Same(button, Util.Peer(title.transform, "Button"));
        Assert.Null(Util.Peer(root, "Panel"));   // a root has no parent to start from
        Assert.Null(Util.Peer(title, "Nothing"));
    }

    [Fact]
    public void CheckAddComponentKeepsAnExistingComponent()
    {
        var added = Util.CheckAddComponent(panel, typeof(Marker));
        // The second call goes through the transform form and must find the component the first
        // call added, not add another.
        var again = Util.CheckAddComponent(panel.transform, typeof(Marker));

        Assert.IsType<Marker>(added);
        Assert.Same(added, again);
        Assert.Single(panel.GetComponents<Marker>());
        Assert.Null(Util.CheckAddComponent((SceneObject?)null, typeof(Marker)));
    }

    [Fact]
    public void CheckAddComponentOfANonComponentTypeLogsAndGivesNull()
    {
        // Capturing starts before the call so that the error it logs is recorded. The bad type is
        // reported there and through the null result, not by an exception.
        using var log = Log.Capture();

        Assert.Null(Util.CheckAddComponent(panel, typeof(string)));

        Assert.Contains(LogLevel.Error, log.Lines.Select(l => l.Level));
    }

    [Fact]
    public void RemovingAndClearingDestroyAtTheEndOfTheFrame()
    {
        panel.AddComponent<Marker>();

        Util.CheckRemoveComponent(panel, typeof(Marker));
        Util.CheckRemoveComponent(panel, typeof(Other));   // absent: nothing happens
        Util.ClearChild(panel);
        // Ends the frame, which carries out the pending destruction; the assertions below hold
        // only after it.
        driver.Step();

        Assert.Null(panel.GetComponent<Marker>());
        Assert.Equal(0, panel.transform.childCount);
        Assert.False(title.IsAlive);
        Assert.False(button.IsAlive);
        // ClearChild takes the children and leaves the object it was given.
        Assert.True(panel.IsAlive);
    }

    [Fact]
    public void AddReplacesEveryComponentOfTheType()
    {
        var first = panel.AddComponent<Marker>();
        var second = panel.AddComponent<Marker>();

        // Two old components are present so that removing only the first would show. The new one
        // must not be caught by the same removal, although the old ones last until the frame ends.
        var fresh = Util.Add<Marker>(panel.transform);
        driver.Step();

        Assert.NotNull(fresh);
        Assert.False(first.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(fresh, Assert.Single(panel.GetComponents<Marker>()));
        Assert.Null(Util.Add<Marker>((SceneObject?)null));
    }

    [Fact]
    public void GetFindsAComponentBelowTheStart()
    {
        var marker = title.AddComponent<Marker>();
        // A component of another type serves as the starting point, which shows that the path
        // begins at its object whatever the component is.
        var start = root.AddComponent<Other>();

        Assert.Same(marker, Util.Get<Marker>(root, "Panel/Title"));
        Assert.Same(marker, Util.Get<Marker>(root.transform, "Panel/Title"));
        Assert.Same(marker, Util.Get<Marker>(start, "Panel/Title"));
        Assert.Null(Util.Get<Marker>(root, "Panel/Button"));
        Assert.Null(Util.Get<Marker>((Component?)null, "Panel/Title"));
    }

    [Fact]
    public void TranslateMovesAlongTheTransformsOwnAxes()
    {
        // A quarter turn about z points the panel's own x axis along the world's y axis. Moving
        // (1, 0, 0) times 2 therefore ends at (0, 2, 0); a move along world axes would end at (2,
        // 0, 0).
        panel.transform.localRotation = Quaternion.Euler(0f, 0f, 90f);

        Util.TransformTranslate(panel.transform, 1f, 0f, 0f, 2f);

        Assert.Equal(0f, panel.transform.position.x, 0.0001f);
        Assert.Equal(2f, panel.transform.position.y, 0.0001f);
    }

    /// <summary>
    /// The scale is max divided by the larger side: 200 / 400 = 0.5 and 300 / 200 = 1.5. With
    /// onlyGreater, a sprite no larger than max keeps scale 1.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 300f, true, 1f)]       // fits: left alone
    [InlineData(200f, 100f, 200f, true, 1f)]       // exactly fits
    [InlineData(400f, 100f, 200f, true, 0.5f)]     // larger: scaled down to fit
    [InlineData(100f, 400f, 200f, true, 0.5f)]     // the larger side counts, whichever it is
    [InlineData(200f, 100f, 300f, false, 1.5f)]    // without onlyGreater it is scaled up too
    public void SpriteSizeFitsTheLargerSideToMax(float width, float height, float max, bool onlyGreater, float scale)
    {
        // The texture is larger than the rectangle in every row, so measuring the texture instead
        // of the sprite's region would give a different scale.
        var sprite = Sprite.Create(new Texture(512, 512), new Rect(0f, 0f, width, height), new Vector2(0.5f, 0.5f))!;

        Util.UpdateSpriteSizeByWH(sprite, panel.transform, max, onlyGreater);

        Assert.Equal(new Vector3(scale, scale, 1f), panel.transform.localScale);
    }

    [Fact]
    public void AppReviewLogsAndOpensOnlyAGivenAddress()
    {
        using var log = Log.Capture();

        Util.PullAppReview("https://store.example.org/app/fernwick");
        Util.PullAppReview("");

        // Two calls leave three messages, in order: both log the prompt, but only the first goes
        // on to open an address.
        Assert.Equal(
            new[] { "拉起App应用评价：https://store.example.org/app/fernwick", "OpenURL: https://store.example.org/app/fernwick", "拉起App应用评价：" },
            log.Messages(LogLevel.Info));
    }
}
