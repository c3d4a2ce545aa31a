/*
 * Checks how materials store their values and how those values reach a draw. A material answers
 * from its shader's defaults until a value is set, its floats decide the blend state built by
 * BindPass, and a property block can stand in front of it. The last test covers the shader
 * registry, from which materials get their program and render queue by name.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Graphics;

public sealed class MaterialTests
{
    [Fact]
    public void Properties_read_the_shader_defaults_until_set_and_copies_are_independent()
    {
        var m = new Material(Shader.Find("Sprites/Default")!);
        Assert.True(m.HasProperty("_Color"));
        Assert.True(m.HasProperty("_MainTex"));
        // The shader does not declare this name, so it counts as missing until a value is set on
        // the material itself.
        Assert.False(m.HasProperty("_SourceTex"));
        Assert.Equal(Color.white, m.color);
        Assert.Equal(3000, m.renderQueue);

        m.SetTexture("_SourceTex", Texture2D.blackTexture);
        m.SetFloat("_BlendSrc", 5);
        m.mainTextureScale = new Vector2(2, 3);
        Assert.True(m.HasProperty("_SourceTex"));

        // The copy takes over the values set so far, including the texture reference and the
        // scale. Later changes to the copy must not show in the source, which the next checks read
        // back.
        var copy = new Material(m);
        copy.SetFloat("_BlendSrc", 1);
        copy.color = Color.red;
        Assert.Equal(5, m.GetFloat("_BlendSrc"));
        Assert.Equal(Color.white, m.color);
        Assert.Same(Texture2D.blackTexture, copy.GetTexture("_SourceTex"));
        Assert.Equal(new Vector2(2, 3), copy.mainTextureScale);
        Assert.Null(Shader.Find("No/Such/Shader"));
    }

    /// <summary>
    /// Both spellings of the blend factor names must work. The numbers are enum values: 0 becomes
    /// Zero, 10 OneMinusSrcAlpha, and operation 2 ReverseSubtract.
    /// </summary>
    [Theory]
    [InlineData("_BlendSrc", "_BlendDst")]
    [InlineData("_SrcBlend", "_DstBlend")]
    public void Blend_state_comes_from_the_material_floats(string src, string dst)
    {
        var m = new Material(Shader.Find("Unlit/Texture")!);
        // Before any blend float is set, the pass simply replaces what is in the target.
        Assert.True(m.BindPass(null).State.IsReplace);
        m.SetFloat(src, 0);
        m.SetFloat(dst, 10);
        m.SetFloat("_Cutoff", 0.25f);
        m.SetFloat("_BlendOp", 2);
        RenderState s = m.BindPass(null).State;
        Assert.Equal((BlendMode.Zero, BlendMode.OneMinusSrcAlpha, BlendOp.ReverseSubtract, 0.25f), (s.SrcBlend, s.DstBlend, s.Op, s.Cutoff));
    }

    [Fact]
    public void A_property_block_overrides_the_material_for_one_draw()
    {
        var m = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.green);
        var p = new MaterialProperties(m, block);
        Assert.Equal(Color.green, p.GetColor("_Color", Color.clear));
        // Reading again without the block gives red, so the block has not written into the
        // material.
        Assert.Equal(Color.red, new MaterialProperties(m).GetColor("_Color", Color.clear));
    }

    [Fact]
    public void A_registered_shader_replaces_the_program_of_its_name()
    {
        var first = new ModulateShader("Test/Swap", false, true, false, false, RenderState.Opaque, 2000);
        ShaderRegistry.Register(first);
        Shader shader = Shader.Find("Test/Swap")!;
        Assert.Same(first, shader.Program);
        var second = new ModulateShader("Test/Swap", true, true, false, false, RenderState.AlphaBlended, 3000);
        ShaderRegistry.Register(second);
        Assert.Same(second, Shader.Find("Test/Swap")!.Program);
        // The handle was fetched before the second registration, yet a material made from it gets
        // queue 3000 and not 2000. Existing Shader objects follow the program now registered under
        // their name.
        Assert.Equal(3000, new Material(shader).renderQueue);
    }
}
