using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// Rows the span paths work in: source pixels ready to blend, which of them survive the
/// cut-off and the depth test, and the fragments and colours of shaders that colour pixels
/// themselves. They grow to the widest span and are then reused, so drawing allocates nothing.
/// </summary>
internal sealed class SpanScratch
{
    public uint[] Src = new uint[264];
    public Fragment[] Fragments = new Fragment[256];
    public Vec4[] Colors = new Vec4[256];
    public bool[] Keep = new bool[256];

    public void Ensure(int n)
    {
        if (Src.Length < n + 8)
        {
            int size = Math.Max(n + 8, Src.Length * 2);
            Src = new uint[size];
            Fragments = new Fragment[size];
            Colors = new Vec4[size];
            Keep = new bool[size];
        }
    }

    /// <summary>Marks the source pixels whose alpha byte reaches the cut-off; true when any is dropped.</summary>
    public bool MaskByAlpha(int n, int cut8)
    {
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            bool k = (int)(Src[i] >> 24) >= cut8;
            Keep[i] = k;
            any |= !k;
        }
        return any;
    }

    /// <summary>Blends the source row into the target, skipping dropped pixels when a mask was built.</summary>
    public void BlendMasked(Span<uint> dst, int n, bool masked, in RenderState state)
    {
        if (!masked)
        {
            SpanBlender.Row(dst, Src.AsSpan(0, n), state);
            return;
        }
        int i = 0;
        while (i < n)
        {
            while (i < n && !Keep[i])
            {
                i++;
            }
            int j = i;
            while (j < n && Keep[j])
            {
                j++;
            }
            if (j > i)
            {
                SpanBlender.Row(dst[i..j], Src.AsSpan(i, j - i), state);
            }
            i = j;
        }
    }
}
