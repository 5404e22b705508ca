/*
 * Checks the pose of a skeleton built from the shared fixture: bone positions under flips and
 * scale, the return to the set-up pose, skin lookup, and the quads made for drawing. Each test
 * builds its own Skeleton, so poses do not leak between tests. The untouched set-up pose is read
 * straight after construction, but a test that then changes a flip or scale calls
 * UpdateWorldTransform before it reads world values. The last two tests hand the skeleton to
 * SkeletonGeometry.Build, which fills a list with quads for the slots that hold an attachment.
 */
namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>The set-up pose, flips and scale, skins and attachments of a skeleton built from the fixture.</summary>
public sealed class SkeletonPoseTests
{
    [Fact]
    public void The_setup_pose_places_children_in_their_parents_space()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());

        var arm = skeleton.FindBone("arm")!;
        var hand = skeleton.FindBone("hand")!;
        // The arm stands at (10, 0) turned by 90°, so the hand's local offset of (20, 0) points
        // straight up and lands at (10, 20).
        Assert.Equal(10f, arm.WorldX, 4);
        Assert.Equal(0f, arm.WorldY, 4);
        Assert.Equal(90f, arm.WorldRotationX, 3);
        Assert.Equal(10f, hand.WorldX, 4);
        Assert.Equal(20f, hand.WorldY, 4);
        Assert.Same(arm, hand.Parent);
        Assert.Equal("arm", skeleton.FindSlot("arm")!.AttachmentName);
        Assert.Null(skeleton.FindSlot("badge")!.Attachment);
        Assert.Equal(new Color(1f, 128f / 255f, 0f, 1f), skeleton.FindSlot("hand")!.GetColor());
    }

    [Theory]
    [InlineData(false, false, 10f, 20f)]
    [InlineData(true, false, -10f, 20f)]
    [InlineData(false, true, 10f, -20f)]
    [InlineData(true, true, -10f, -20f)]
    public void Flips_mirror_the_whole_skeleton_about_its_origin(bool flipX, bool flipY, float handX, float handY)
    {
        // The initializer sets the flips after the constructor has already worked out the world
        // transforms, so the update below is needed for them to reach the bones.
        var skeleton = new Skeleton(SkeletonFixture.Data()) { FlipX = flipX, FlipY = flipY };
        skeleton.UpdateWorldTransform();

        var hand = skeleton.FindBone("hand")!;
        Assert.Equal(handX, hand.WorldX, 4);
        Assert.Equal(handY, hand.WorldY, 4);
        // A flip is stored as the sign of the scale, so reading ScaleX or ScaleY shows it at once.
        Assert.Equal(flipX ? -1f : 1f, skeleton.ScaleX);
        Assert.Equal(flipY ? -1f : 1f, skeleton.ScaleY);
    }

    [Fact]
    public void Flipping_keeps_the_size_of_the_scale_and_the_document_scale_multiplies_positions()
    {
        // The 2f scales the offsets in the document (10 becomes 20, 20 becomes 40), while ScaleX
        // shrinks only the horizontal axis. X moves the skeleton's origin and is neither scaled
        // nor mirrored.
        var skeleton = new Skeleton(SkeletonJsonReader.Read(SkeletonFixture.Json, SkeletonFixture.Atlas(), 2f)) { ScaleX = 0.5f, X = 1f };
        // The flip negates the 0.5 already there; replacing it with -1 would lose the size.
        skeleton.FlipX = true;
        skeleton.UpdateWorldTransform();

        Assert.Equal(-0.5f, skeleton.ScaleX);
        var hand = skeleton.FindBone("hand")!;
        Assert.Equal(1f - 10f, hand.WorldX, 4); // (20 × 2) along the arm, 10 × 2 × 0.5 to the left
        Assert.Equal(40f, hand.WorldY, 4);
    }

    [Fact]
    public void SetToSetupPose_undoes_posing_but_keeps_the_skin()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        skeleton.SetSkin("gold");
        skeleton.SetAttachment("badge", "badge");
        var arm = skeleton.FindBone("arm")!;
        arm.Rotation = 10f;
        arm.X = 3f;
        skeleton.FindSlot("hand")!.SetColor(Color.clear);
        skeleton.SetAttachment("hand", null);

        skeleton.SetToSetupPose();

        // Local values are compared here, so no world update is needed after the reset.
        Assert.Equal((10f, 90f), (arm.X, arm.Rotation));
        Assert.Equal("hand", skeleton.FindSlot("hand")!.AttachmentName);
        // Color.clear has alpha 0, so an alpha of 1 shows that the slot's colour was restored.
        Assert.Equal(1f, skeleton.FindSlot("hand")!.A);
        // The set-up pose leaves this slot empty, and the skin that stays selected does not fill
        // it.
        Assert.Null(skeleton.FindSlot("badge")!.Attachment);
        Assert.Equal("gold", skeleton.Skin!.Name);
    }

    [Fact]
    public void A_skin_replaces_attachments_of_the_same_name_and_falls_back_to_the_default_skin()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        Assert.True(skeleton.SetAttachment("badge", "badge"));
        Assert.Equal("badge", skeleton.FindSlot("badge")!.Attachment!.Sprite.name);

        Assert.True(skeleton.SetSkin("gold"));
        // No second SetAttachment is needed: changing the skin looks up the name already in the
        // slot again, so "badge" now gives another sprite.
        Assert.Equal("badge-gold", skeleton.FindSlot("badge")!.Attachment!.Sprite.name);
        Assert.Equal("arm", skeleton.FindSlot("arm")!.Attachment!.Sprite.name); // only in the default skin

        Assert.True(skeleton.SetSkin(""));
        Assert.Null(skeleton.Skin);
        // With no skin selected, the slot goes back to the default skin's sprite for the same
        // name.
        Assert.Equal("badge", skeleton.FindSlot("badge")!.Attachment!.Sprite.name);
    }

    [Fact]
    public void Unknown_skins_slots_and_attachments_are_logged_and_change_nothing()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        using var capture = Log.Capture();

        Assert.False(skeleton.SetSkin("silver"));
        Assert.False(skeleton.SetAttachment("tail", "arm"));
        Assert.False(skeleton.SetAttachment("hand", "arm")); // "arm" belongs to another slot
        Assert.Null(skeleton.FindBone("tail"));
        Assert.Null(skeleton.FindSlot(null!));

        // One error for each of the three refused setters; the two failed Find calls above return
        // null without logging an error.
        Assert.Equal(3, capture.Messages(LogLevel.Error).Count);
        Assert.Contains(capture.Lines, l => l.Message.Contains("no skin 'silver'"));
        Assert.Equal("hand", skeleton.FindSlot("hand")!.AttachmentName);
        Assert.Null(skeleton.Skin);
    }

    [Fact]
    public void Region_quads_follow_the_bone_with_the_attachment_offset_and_size()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        var quads = new List<SkeletonQuad>();
        SkeletonGeometry.Build(skeleton, quads);

        Assert.Equal(2, quads.Count); // arm and hand; the badge slot is empty
        var arm = quads[0];
        // 20 × 4 centred 10 along the arm, which points up from (10, 0).
        Assert.Equal(12f, arm.p0.x, 4);
        // Before the turn the quad runs from (0, -2) to (20, 2) in the arm's space. Turning by 90°
        // maps (x, y) to (-y, x), so p0 becomes (10 + 2, 0) and p2 becomes (10 - 2, 20).
        Assert.Equal(0f, arm.p0.y, 4);
        Assert.Equal(8f, arm.p2.x, 4);
        Assert.Equal(20f, arm.p2.y, 4);
        Assert.Equal(new Rect(0f, 0f, 0.5f, 0.5f), arm.uv);
        // The hand keeps its sprite's 8 × 8 size around (10, 20), colour the slot's.
        var hand = quads[1];
        // The hand inherits the arm's 90° turn, so its corner (-4, -4) becomes (4, -4), which
        // added to (10, 20) gives (14, 16).
        Assert.Equal(new Vector2(14f, 16f), Round(hand.p0));
        Assert.Equal(new Vector2(6f, 24f), Round(hand.p2));
        Assert.Equal(128f / 255f, hand.color.g, 4);
    }

    [Fact]
    public void The_skeleton_colour_multiplies_every_slot()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        skeleton.SetColor(new Color(0.5f, 1f, 1f, 0.5f));
        var quads = new List<SkeletonQuad>();
        SkeletonGeometry.Build(skeleton, quads);

        Assert.Equal(new Color(0.5f, 1f, 1f, 0.5f), quads[0].color);
        // The hand slot's own red and alpha are 1, so the skeleton's 0.5 comes through unchanged.
        Assert.Equal(0.5f, quads[1].color.r, 4);
        Assert.Equal(0.5f, quads[1].color.a, 4);
    }

    /// <summary>
    /// Removes the small float error left by the rotation, because the vector comparison above
    /// takes no precision argument.
    /// </summary>
    static Vector2 Round(Vector2 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3));
}
