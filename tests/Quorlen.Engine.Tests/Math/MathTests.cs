/*
 * Pins the engine's maths to worked values: interpolation, rounding, angles, matrices, colours and
 * rectangles. The tests are plain calculations that need no host and share no state, so their
 * order doesn't matter. Results that pick up rounding error are compared with a precision or a
 * small tolerance, the others exactly.
 */
using Quorlen.Engine;

namespace Quorlen.Engine.Tests.Math;

public sealed class MathTests
{
    [Fact]
    public void Interpolation_and_clamping_follow_the_engine_rules()
    {
        Assert.Equal(5f, Mathf.Lerp(0, 10, 0.5f));
        Assert.Equal(10f, Mathf.Lerp(0, 10, 2f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0, 10, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 20, 12.5f));
        // Halves go to the even neighbour: 2.5 gives 2, and 3.5 below gives 4.
        Assert.Equal(2f, Mathf.Round(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        // The short way from 10 to 330 is 40 degrees backwards, and the result isn't wrapped.
        Assert.Equal(-30f, Mathf.LerpAngle(10, 330, 1f), 3);
        Assert.Equal(0.5f, Mathf.PingPong(1.5f, 1f), 5);
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), Vector3.Lerp(Vector3.zero, new Vector3(1, 2, 3), 0.5f));
        Assert.Equal(5f, Vector2.Distance(Vector2.zero, new Vector2(3, 4)));
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0, 0).normalized);
        Assert.Equal(90f, Vector2.SignedAngle(Vector2.right, Vector2.up), 3);
    }

    [Fact]
    public void Matrices_invert_and_transform_points()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), new Vector3(2, 2, 2));
        Vector3 p = m.MultiplyPoint3x4(new Vector3(1, 0, 0));
        // Scaling gives (2, 0, 0), the quarter turn (0, 0, -2), and the translation (1, 2, 1).
        Assert.True((p - new Vector3(1, 2, 1)).magnitude < 1e-4f, p.ToString());
        Vector3 back = m.inverse.MultiplyPoint3x4(p);
        Assert.True((back - new Vector3(1, 0, 0)).magnitude < 1e-4f, back.ToString());
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Inverse(Matrix4x4.zero));
    }

    [Fact]
    public void Colours_convert_between_float_and_byte_forms()
    {
        Color32 c = new Color(1f, 0.5f, 0f, 0.25f);
        // 127.5 rounds to 128 and 63.75 to 64.
        Assert.Equal(new Color32(255, 128, 0, 64), c);
        Color back = c;
        Assert.Equal(128 / 255f, back.g, 5);
        Color.RGBToHSV(new Color(0f, 0f, 1f), out float h, out float s, out float v);
        Assert.Equal((2f / 3f, 1f, 1f), (h, s, v));
        Assert.Equal(new Color(0f, 0f, 1f), Color.HSVToRGB(h, s, v));
    }

    [Fact]
    public void Rects_contain_their_minimum_edges_only()
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 5)));
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        // The right edge stays at 10, so the width shrinks to 8.
        r.xMin = 2;
        Assert.Equal((2f, 8f), (r.x, r.width));
    }
}
