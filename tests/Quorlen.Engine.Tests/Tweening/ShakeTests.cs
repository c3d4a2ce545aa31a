/*
 * Checks that shake and punch effects move a transform, die down and put it back exactly where it
 * was. Run plays one effect on a new object to its end and returns the distances from rest, which
 * the tests compare. Shakes draw on the random generator of DOTween, so the seed is set before Run
 * is called.
 */
using Quorlen.Engine.Tweening;

namespace Quorlen.Engine.Tests.Tweening;

public sealed class ShakeTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // Runs the effect over 1 s in frames of 0.05 s and returns the distance from rest after each frame.
    private List<float> Run(string kind, bool fadeOut, out Transform box, out Vector3 rest)
    {
        box = new GameObject("box").transform;
        box.localPosition = new Vector3(3f, 4f, 5f);
        // Taken before the effect starts, since the transform is displaced from then on.
        rest = kind == "position" ? box.localPosition : box.localScale;
        // The last arm is the punch, which takes no fadeOut value.
        Tweener t = kind switch
        {
            "scale" => box.DOShakeScale(1f, 1f, 10, 90f, fadeOut),
            "position" => box.DOShakePosition(1f, 2f, 10, 90f, false, fadeOut),
            _ => box.DOPunchScale(new Vector3(0.5f, 0.5f, 0f), 1f),
        };
        var distances = new List<float>();
        while (t.IsActive())
        {
            _host.Step(0.05f);
            distances.Add(((kind == "position" ? box.localPosition : box.localScale) - rest).magnitude);
        }
        return distances;
    }

    [Theory]
    [InlineData("scale", true)]
    [InlineData("scale", false)]
    [InlineData("position", true)]
    [InlineData("punch", true)]
    public void Shakes_and_punches_move_and_come_back_to_rest(string kind, bool fadeOut)
    {
        DOTween.SetRandomSeed(7);
        List<float> distances = Run(kind, fadeOut, out Transform box, out Vector3 rest);
        // 1 s in frames of 0.05 s makes 20 frames, so the effect must end neither early nor late.
        Assert.Equal(20, distances.Count);
        Assert.True(distances.Max() > 0.25f);
        Assert.Equal(rest, kind == "position" ? box.localPosition : box.localScale);
        if (fadeOut)
        {
            // With fading, the largest swing of the last five frames stays under half that of the
            // first five.
            Assert.True(distances.Skip(15).Max() < distances.Take(5).Max() * 0.5f);
        }
        if (kind == "position")
        {
            // The position shake moves the box in x and y only.
            Assert.Equal(5f, box.localPosition.z);
        }
    }

    [Fact]
    public void A_seeded_shake_repeats_and_another_seed_differs()
    {
        DOTween.SetRandomSeed(42);
        List<float> first = Run("scale", true, out _, out _);
        DOTween.SetRandomSeed(42);
        List<float> again = Run("scale", true, out _, out _);
        DOTween.SetRandomSeed(43);
        List<float> other = Run("scale", true, out _, out _);
        // Compares the lists value by value without a tolerance, so the same seed must give the
        // very same path.
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
