using System.Runtime.Intrinsics;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// A texture-times-colour pass as the textured span paths run it for one primitive: the
/// texture form, the render state, the tint with a flat vertex colour folded in (as floats and
/// as 0..256 per channel) and the alpha cut-off as a byte.
/// </summary>
internal struct TexturedPass
{
    public ModulatedTexture Form;
    public RenderState State;
    public Vec4 Tint;

    /// <summary>The tint clamped to 0..1, 0..256 per channel, in the lanes of one unpacked pixel.</summary>
    public Vector256<ushort> Tint16;

    public bool TintWhite;

    /// <summary>The smallest alpha byte that passes the cut-off; 0 without one.</summary>
    public int Cut8;

    /// <summary>Fills the 16-bit tint from <see cref="Tint"/>.</summary>
    public void SetTint16()
    {
        Vec4 tc = Vec4.Clamp(Tint, Vec4.Zero, Vec4.One);
        TintWhite = tc == Vec4.One;
        ushort tr = (ushort)((tc.X * 256f) + 0.5f), tg = (ushort)((tc.Y * 256f) + 0.5f), tb = (ushort)((tc.Z * 256f) + 0.5f), ta = (ushort)((tc.W * 256f) + 0.5f);
        Tint16 = Vector256.Create(((ulong)ta << 48) | ((ulong)tb << 32) | ((ulong)tg << 16) | tr).AsUInt16();
    }
}
