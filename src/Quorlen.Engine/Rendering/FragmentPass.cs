using Vec2 = System.Numerics.Vector2;
using Vec3 = System.Numerics.Vector3;
using Vec4 = System.Numerics.Vector4;

namespace Quorlen.Engine.Rendering;

/// <summary>
/// A shader bound to the values of one material (and property block). <see cref="Bind"/> runs when
/// those values change, never per pixel; <see cref="Shade"/> colours a run of pixels.
/// </summary>
public abstract class FragmentPass
{
    /// <summary>Blend, cut-off, culling and depth of the pass as last bound.</summary>
    public RenderState State;

    /// <summary>Which interpolated values <see cref="Shade"/> reads.</summary>
    public virtual FragmentInputs Inputs => FragmentInputs.Color | FragmentInputs.Uv;

    /// <summary>
    /// Reads the material values. The base applies the standard blend, cut-off, cull and depth
    /// floats to <paramref name="defaults"/>; overrides call it and then read their own values.
    /// </summary>
    public virtual void Bind(in MaterialProperties properties, RenderState defaults) =>
        State = RenderState.From(properties, defaults);

    /// <summary>Colours for a run of pixels (straight, not premultiplied, unless the pass says so).</summary>
    public abstract void Shade(ReadOnlySpan<Fragment> fragments, Span<Vec4> colors);

    /// <summary>
    /// Passes that are texture times vertex colour times tint describe themselves here so the
    /// rasterizer can colour whole spans without calling <see cref="Shade"/>.
    /// </summary>
    public virtual bool TryGetModulated(out ModulatedTexture form)
    {
        form = default;
        return false;
    }
}
