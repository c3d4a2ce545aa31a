/*
 * Checks the curves of EaseManager.Evaluate, which maps a progress from 0 to 1 to an eased value.
 * One test runs over each member of Ease and pins the end points, others compare known values, and
 * the last two look at curves that leave the 0 to 1 range on purpose.
 */
using Quorlen.Engine.Tweening;

namespace Quorlen.Engine.Tests.Tweening;

public sealed class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, EaseManager.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseManager.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Worked values: InOutCubic at 0.75 is 1 - 0.5^3 / 2 = 0.9375, and InBounce mirrors OutBounce,
    /// 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    public void Known_midpoints(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseManager.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.InElastic, false)]
    public void Back_and_elastic_overshoot(Ease ease, bool aboveOne)
    {
        // Samples 0.01 to 0.99 leave out the ends, which are fixed at 0 and 1.
        float[] samples = Enumerable.Range(1, 99).Select(i => EaseManager.Evaluate(ease, i / 100f)).ToArray();
        if (aboveOne)
        {
            Assert.True(samples.Max() > 1.01f);
        }
        else
        {
            Assert.True(samples.Min() < -0.01f);
        }
    }

    [Fact]
    public void A_larger_overshoot_goes_further()
    {
        float standard = EaseManager.Evaluate(Ease.OutBack, 0.6f);
        // By the usual back-out formula the value at 0.6 is 0.936 + 0.096 * overshoot, so 4 gives
        // 1.32.
        float strong = EaseManager.Evaluate(Ease.OutBack, 0.6f, 4f, 0f);
        Assert.True(strong > standard);
    }
}
