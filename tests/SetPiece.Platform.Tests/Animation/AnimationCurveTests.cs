/*
 * Checks the values an AnimationCurve gives for a time, and that they follow its keys when those
 * change. Evaluate runs a table of curves, times and expected values against the shared static
 * curves, which the tests only read; tests that edit keys build a curve of their own. The edit
 * tests ask for a time, change the keys and ask for the same time again, so an answer kept from
 * before the change would fail them.
 */
using SetPiece.Platform.Animation;

namespace SetPiece.Platform.Tests.Animation;

public class AnimationCurveTests
{
    /// <summary>
    /// Slope 4 / 2 = 2, so time 0.5 gives 1.
    /// </summary>
    private static readonly AnimationCurve Line = AnimationCurve.Linear(0f, 0f, 2f, 4f);
    /// <summary>
    /// Flat at both ends, which makes it 3t² - 2t³: at 0.1 that is 0.03 - 0.002 = 0.028.
    /// </summary>
    private static readonly AnimationCurve Ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// The infinite slope out of the first key turns the segment into a step: 1 up to time 1, then
    /// 3.
    /// </summary>
    private static readonly AnimationCurve Step = new(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
    private static readonly AnimationCurve Hill = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    /// <summary>
    /// The slopes of 1 make one pass a straight line, so a wrapped result equals the wrapped time:
    /// 1.25 loops to 0.25, and -0.25 mirrors to 0.25.
    /// </summary>
    private static readonly AnimationCurve Looping = new(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f)) { PostWrap = CurveWrap.Loop, PreWrap = CurveWrap.PingPong };

    public static TheoryData<string, AnimationCurve, float, float> Cases => new()
    {
        { "line inside", Line, 0.5f, 1f },
        { "line before its start holds the first value", Line, -3f, 0f },
        { "line after its end holds the last value", Line, 9f, 4f },
        { "ease at the middle", Ease, 0.5f, 0.5f },
        { "ease is slow at the start", Ease, 0.1f, 0.028f },
        { "a step holds until the next key", Step, 0.99f, 1f },
        { "a step reaches the next key", Step, 1f, 3f },
        { "a flat key is a peak", Hill, 0.5f, 1f },
        { "the hill is symmetric", Hill, 0.25f, 0.5f },
        { "loop after the end", Looping, 1.25f, 0.25f },
        { "ping-pong before the start", Looping, -0.25f, 0.25f },
        { "no key is nothing", new AnimationCurve(), 3f, 0f },
        { "one key is constant", new AnimationCurve(new Keyframe(2f, 7f)), -1f, 7f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string why, AnimationCurve curve, float time, float expected)
    {
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-3f, $"{why}: {curve.Evaluate(time)}");
    }

    [Fact]
    public void A_curve_asked_the_same_time_again_answers_for_its_keys_as_they_are_now()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, curve.Evaluate(0.5f));
        // Asked twice on purpose, so that an answer remembered for this time is in place before
        // the keys change.
        Assert.Equal(1f, curve.Evaluate(0.5f));

        curve.AddKey(0.25f, 10f);
        Assert.True(curve.Evaluate(0.5f) > 4f, $"after a key was added: {curve.Evaluate(0.5f)}");
        // The key added at 0.25 sorted in at index 1, between 0 and 2, so removing it restores the
        // straight line.
        curve.RemoveKey(1);
        Assert.Equal(1f, curve.Evaluate(0.5f));
        curve.Keys = new[] { new Keyframe(0f, 5f), new Keyframe(1f, 5f) };
        Assert.Equal(5f, curve.Evaluate(0.5f));

        // No time, whatever its bits, is taken for one answered before.
        var nan = BitConverter.Int32BitsToSingle(-1);
        Assert.Equal(5f, curve.Evaluate(nan));
        // This curve is new and has answered nothing yet, and its values differ, so the 5 is the
        // first key's value.
        Assert.Equal(5f, new AnimationCurve(new Keyframe(0f, 5f), new Keyframe(1f, 6f)).Evaluate(nan));
    }

    [Fact]
    public void A_flat_curve_answers_its_value_until_a_key_or_slope_bends_it()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(1f, 2f)) { PostWrap = CurveWrap.Loop };
        foreach (var t in new[] { -1f, 0f, 0.3f, 1f, 7.5f, float.NaN }) Assert.Equal(2f, curve.Evaluate(t));
        // The flat value is no shortcut here: infinity has no remainder within a loop, so the
        // answer is not a number.
        Assert.True(float.IsNaN(curve.Evaluate(float.PositiveInfinity)), "an endless loop has no place to answer for");

        curve.AddKey(0.5f, 3f);
        Assert.True(curve.Evaluate(0.25f) > 2f);
        curve.RemoveKey(1);
        Assert.Equal(2f, curve.Evaluate(0.25f));
        curve.Keys = new[] { new Keyframe(0f, 2f, 0f, 1f), new Keyframe(1f, 2f, 1f, 0f) };
        // With slopes of 1 at both keys the Hermite sum at 0.25 is 2 + 0.1406 - 0.0469, about
        // 2.094.
        Assert.True(curve.Evaluate(0.25f) > 2f, "equal values with slopes still bulge");

        // Between keys the Hermite sum turns a negative zero into a positive one; the keys themselves keep their sign.
        var zero = new AnimationCurve(new Keyframe(0f, -0f), new Keyframe(1f, -0f));
        Assert.False(float.IsNegative(zero.Evaluate(0.5f)));
        Assert.True(float.IsNegative(zero.Evaluate(0f)));
    }

    [Fact]
    public void Keys_stay_in_time_order_and_refuse_duplicates_and_non_numbers()
    {
        var curve = new AnimationCurve(new Keyframe(1f, 1f), new Keyframe(0f, 0f));
        // AddKey returns the index the key was sorted to, or -1 when it is refused; the
        // constructor has already sorted its two keys.
        Assert.Equal(1, curve.AddKey(0.5f, 9f));
        Assert.Equal(-1, curve.AddKey(0.5f, 3f));
        Assert.Equal(-1, curve.AddKey(float.NaN, 3f));
        Assert.Equal(new[] { 0f, 0.5f, 1f }, curve.Keys.Select(k => k.Time));
        curve.RemoveKey(1);
        Assert.Equal(2, curve.Length);
    }
}
