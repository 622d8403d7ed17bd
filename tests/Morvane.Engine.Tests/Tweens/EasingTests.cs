/*
 * Pins down the easing curves by number and by value. One test runs once per curve, for the
 * numbers 1 to 31, and checks the enum number, the exact ends, three values between them and the
 * clamping of times outside 0..1. The other covers 0, which stands for the default curve, and
 * numbers that belong to no curve.
 */
namespace Morvane.Engine.Tests.TweensTests;

public class EasingTests
{
    // Each curve's number (scripts pass these) and its value at a quarter, the middle and three quarters, from the
    // curve's formula worked out apart from the code.
    [Theory]
    [InlineData(Ease.Linear, 1, 0.25f, 0.5f, 0.75f)]
    [InlineData(Ease.InSine, 2, 0.07612047f, 0.2928932f, 0.6173166f)]
    [InlineData(Ease.OutSine, 3, 0.3826834f, 0.7071068f, 0.9238795f)]
    [InlineData(Ease.InOutSine, 4, 0.1464466f, 0.5f, 0.8535534f)]
    [InlineData(Ease.InQuad, 5, 0.0625f, 0.25f, 0.5625f)]
    [InlineData(Ease.OutQuad, 6, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 7, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.InCubic, 8, 0.015625f, 0.125f, 0.421875f)]
    [InlineData(Ease.OutCubic, 9, 0.578125f, 0.875f, 0.984375f)]
    [InlineData(Ease.InOutCubic, 10, 0.0625f, 0.5f, 0.9375f)]
    [InlineData(Ease.InQuart, 11, 0.00390625f, 0.0625f, 0.3164062f)]
    [InlineData(Ease.OutQuart, 12, 0.6835938f, 0.9375f, 0.9960938f)]
    [InlineData(Ease.InOutQuart, 13, 0.03125f, 0.5f, 0.96875f)]
    [InlineData(Ease.InQuint, 14, 0.0009765625f, 0.03125f, 0.2373047f)]
    [InlineData(Ease.OutQuint, 15, 0.7626953f, 0.96875f, 0.9990234f)]
    [InlineData(Ease.InOutQuint, 16, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InExpo, 17, 0.005524272f, 0.03125f, 0.1767767f)]
    [InlineData(Ease.OutExpo, 18, 0.8232233f, 0.96875f, 0.9944757f)]
    [InlineData(Ease.InOutExpo, 19, 0.015625f, 0.5f, 0.984375f)]
    [InlineData(Ease.InCirc, 20, 0.03175416f, 0.1339746f, 0.3385622f)]
    [InlineData(Ease.OutCirc, 21, 0.6614378f, 0.8660254f, 0.9682458f)]
    [InlineData(Ease.InOutCirc, 22, 0.0669873f, 0.5f, 0.9330127f)]
    [InlineData(Ease.InElastic, 23, -0.005524272f, -0.015625f, 0.08838835f)]
    [InlineData(Ease.OutElastic, 24, 0.9116117f, 1.015625f, 1.005524f)]
    [InlineData(Ease.InOutElastic, 25, 0.01196944f, 0.5f, 0.9880306f)]
    [InlineData(Ease.InBack, 26, -0.06413656f, -0.0876975f, 0.1825903f)]
    [InlineData(Ease.OutBack, 27, 0.8174097f, 1.087697f, 1.064137f)]
    [InlineData(Ease.InOutBack, 28, -0.09968184f, 0.5f, 1.099682f)]
    [InlineData(Ease.InBounce, 29, 0.02734375f, 0.234375f, 0.5273438f)]
    [InlineData(Ease.OutBounce, 30, 0.4726562f, 0.765625f, 0.9726562f)]
    [InlineData(Ease.InOutBounce, 31, 0.1171875f, 0.5f, 0.8828125f)]
    public void Each_curve_has_its_number_starts_at_0_ends_at_1_and_follows_its_formula(Ease ease, int number, float quarter, float half, float threeQuarters)
    {
        // Callers rely on the number, so inserting or moving an enum member shows up here.
        Assert.Equal(number, (int)ease);
        // The ends are compared without tolerance, as a tween has to land on its end value and not
        // beside it.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Compared to 5 decimals. Rows can be checked against each other: an Out curve is its In
        // curve turned round, so OutQuad at 0.25 is 1 - 0.5625 = 0.4375. Results beyond 0..1, such
        // as 1.087697 for OutBack, are right: the time is clamped, the result is not.
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), 5);
        // Outside 0..1 the ends hold, so a tween never overshoots its end value at the end.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
    }

    [Fact]
    public void Unset_stands_for_the_default_and_an_unknown_number_is_refused()
    {
        // Zero is what an Ease field holds before it is set, so such a field gets the default
        // curve.
        Assert.Equal(0, (int)Ease.Unset);
        Assert.Equal(Easing.Evaluate(Easing.Default, 0.3f), Easing.Evaluate(Ease.Unset, 0.3f));
        // 32 is one past InOutBounce, the last curve in the table. It must throw and not fall back
        // to the default as 0 does.
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.Evaluate((Ease)32, 0.5f));
        Assert.False(Easing.IsDefined((Ease)(-1)));
        Assert.True(Easing.IsDefined(Ease.InOutBounce));
    }
}
