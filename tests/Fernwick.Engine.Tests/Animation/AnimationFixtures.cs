/*
 * Supplies the animation tests with ready-made clips and events, and with a component that writes
 * down the events it receives. Tests build or parse a clip with Clips, put an EventProbe on the
 * animated object, and compare its call list after running frames.
 */
namespace Fernwick.Engine.Tests.Animation;

/// <summary>Clips and receivers shared by the animation tests.</summary>
static class Clips
{
    /// <summary>A clip moving the root's x from 0 to <paramref name="length"/> (1 unit a second).</summary>
    public static AnimationClip MoveX(float length = 1f, WrapMode mode = WrapMode.Default, string name = "move")
    {
        var clip = new AnimationClip { name = name, wrapMode = mode };
        // The slope is 1, so x equals the clip time and tests can read the playback position from
        // the transform.
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, length));
        return clip;
    }

    /// <summary>
    /// Passes no source for assets, so a clip with an object reference is rejected here.
    /// </summary>
    public static AnimationClip Parse(string json, string name = "clip") =>
        AnimationJson.ReadClip(System.Text.Encoding.UTF8.GetBytes(json), name);

    public static AnimationEvent Event(float time, string function, string text = "") =>
        new(time, function) { stringParameter = text };
}

/// <summary>Records the animation events it receives, by method.</summary>
public sealed class EventProbe : Component
{
    /// <summary>
    /// Entries are kept in order of arrival, so comparing the list also checks the order of
    /// delivery.
    /// </summary>
    public readonly List<string> calls = [];

    /// <summary>
    /// The stamp is the time of the frame that delivers the event, not the event's own time in the
    /// clip.
    /// </summary>
    public void Mark(string text) => calls.Add($"{text}@{Now()}");
    public void Count(int n) => calls.Add($"int {n}");
    public void Amount(float f) => calls.Add($"float {f}");
    public void Whole(AnimationEvent e) => calls.Add($"event {e.functionName} {e.stringParameter} {(e.isFiredByAnimator ? "animator" : e.animationState?.name)}");
    public void Bare() => calls.Add("bare");
    public void Thing(Texture t) => calls.Add($"object {t?.name}");
    /// <summary>
    /// Throws on purpose, so a test can check that later events still arrive.
    /// </summary>
    public void Boom(string _) => throw new InvalidOperationException("receiver fault");

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    static string Now() => Time.time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
