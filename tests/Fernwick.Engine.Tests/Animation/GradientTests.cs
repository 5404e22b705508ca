/*
 * Checks how a gradient is evaluated, how it normalises the keys it is given, and how it is read
 * from a template and copied. Colour keys and alpha keys are separate tracks, so the samples place
 * their times apart to show that neither affects the other. Colours are compared through Near,
 * which allows for rounding.
 */
namespace Fernwick.Engine.Tests.Animation;

public class GradientTests
{
    /// <summary>
    /// Compares the four channels through the colour's indexer. A NaN channel fails too, since no
    /// comparison with NaN is true.
    /// </summary>
    static void Near(Color expected, Color actual)
    {
        for (var i = 0; i < 4; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-5f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The alpha keys start at 0.5 while the colour keys start at 0, so the first half changes
    /// colour at full opacity and only the second half fades.
    /// </summary>
    static Gradient RedToBlueFading() => new(
        [new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f)],
        [new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);

    [Fact]
    public void A_new_gradient_is_opaque_white_everywhere()
    {
        var gradient = new Gradient();
        foreach (var t in new[] { -1f, 0f, 0.3f, 1f, 2f })
            Near(Color.white, gradient.Evaluate(t));
    }

    /// <summary>
    /// At 0.75 the colour is three quarters of the way to blue, but alpha is only halfway between
    /// its keys at 0.5 and 1, hence 0.5. NaN gives the colour at the start.
    /// </summary>
    public static TheoryData<float, Color> BlendSamples => new()
    {
        { 0f, new Color(1f, 0f, 0f, 1f) },
        { 0.25f, new Color(0.75f, 0f, 0.25f, 1f) },   // alpha held at the first key before its time
        { 0.75f, new Color(0.25f, 0f, 0.75f, 0.5f) },
        { 1f, new Color(0f, 0f, 1f, 0f) },
        { -3f, new Color(1f, 0f, 0f, 1f) },           // clamped
        { 7f, new Color(0f, 0f, 1f, 0f) },
        { float.NaN, new Color(1f, 0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(BlendSamples))]
    public void Colour_and_alpha_keys_blend_apart(float time, Color expected) =>
        Near(expected, RedToBlueFading().Evaluate(time));

    /// <summary>
    /// The colour comes from the first key at or after the time: 0.2 is still red and 0.21 is
    /// already green. Times before the first key take that key's colour.
    /// </summary>
    [Fact]
    public void Fixed_mode_steps_to_the_next_key()
    {
        var gradient = new Gradient(
            [new GradientColorKey(Color.red, 0.2f), new GradientColorKey(Color.green, 0.6f), new GradientColorKey(Color.blue, 1f)],
            [new GradientAlphaKey(1f, 0f)], GradientMode.Fixed);
        Near(Color.red, gradient.Evaluate(0.1f));
        Near(Color.red, gradient.Evaluate(0.2f));
        Near(Color.green, gradient.Evaluate(0.21f));
        Near(Color.green, gradient.Evaluate(0.6f));
        Near(Color.blue, gradient.Evaluate(0.61f));
    }

    [Fact]
    public void Keys_are_sorted_clamped_and_limited()
    {
        using var log = Log.Capture();
        var gradient = new Gradient();
        // The times 3 and -1 become 1 and 0, and sorting then puts red first although it was given
        // last.
        gradient.colorKeys = [new GradientColorKey(Color.blue, 3f), new GradientColorKey(Color.red, -1f)];
        Assert.Equal([0f, 1f], gradient.colorKeys.Select(k => k.time));
        Near(Color.red, gradient.Evaluate(0f));

        // Eleven keys are offered with times from 0 to 0.5, all within range, so the cut to eight
        // is due to the limit alone.
        gradient.alphaKeys = Enumerable.Range(0, Gradient.MaxKeys + 3).Select(i => new GradientAlphaKey(1f, i / 20f)).ToArray();
        Assert.Equal(Gradient.MaxKeys, gradient.alphaKeys.Length);
        Assert.True(log.Contains(LogLevel.Warning, "only the first 8"));
    }

    [Fact]
    public void Without_keys_the_colour_is_white_and_opaque()
    {
        var gradient = new Gradient([], []);
        Near(Color.white, gradient.Evaluate(0.5f));
    }

    [Fact]
    public void A_component_field_of_gradient_type_comes_from_a_template_and_copies_apart()
    {
        using var world = new World();
        // The colour keys are written in reverse order of time, and the alpha key uses the short
        // array form of alpha followed by time.
        const string json = """
            { "name": "Trail", "components": [ { "type": "CurveHolder", "fields": { "gradient": {
                "m_ColorKeys": [ { "color": [0, 1, 0, 1], "time": 1 }, { "color": [1, 0, 0, 1], "time": 0 } ],
                "m_AlphaKeys": [ [0.5, 0] ],
                "m_Mode": "Fixed" } } } ] }
            """;
        var holder = Template.Parse(json, "prefabs/Trail.json").Instantiate().GetComponent<CurveHolder>()!;
        Assert.Equal(GradientMode.Fixed, holder.gradient!.mode);
        Near(new Color(1f, 0f, 0f, 0.5f), holder.gradient.Evaluate(0f));
        Near(new Color(0f, 1f, 0f, 0.5f), holder.gradient.Evaluate(0.5f));

        // The copy has to hold its own gradient, or editing one component would change the other.
        // The second check compares by value, so the keys and mode must have come across.
        var copy = EngineObject.Instantiate(holder);
        Assert.NotSame(holder.gradient, copy.gradient);
        Assert.Equal(holder.gradient, copy.gradient);
    }
}
