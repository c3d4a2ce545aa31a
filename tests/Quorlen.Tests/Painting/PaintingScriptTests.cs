/*
 * Runs Lua source against the painting classes to check that scripts can create, configure and
 * read them under their module names. Each test gets a headless scene and a ScriptState whose
 * registry has the script classes declared. A script works on the same live objects as the C#
 * side, so results are checked both through the values it returns and by looking at the objects
 * afterwards.
 */
using Quorlen.Catalogue;
using Quorlen.Engine;
using Quorlen.Painting;
using Quorlen.Scripting;

namespace Quorlen.Tests.Painting;

/// <summary>The painting classes as scripts see them, under their script modules.</summary>
public sealed class PaintingScriptTests : IDisposable
{
    private readonly PaintingScene _scene = new();
    private readonly ScriptState _lua;

    /// <summary>
    /// The scene's field initialiser runs before this body, so the host already exists when the
    /// script state is made. The classes are declared before the registry is handed to that state.
    /// </summary>
    public PaintingScriptTests()
    {
        var registry = new ScriptRegistry();
        ScriptClasses.DeclareAll(registry);
        _lua = new ScriptState(registry);
    }

    public void Dispose()
    {
        // Teardown runs in reverse order of creation, so the host outlives the script state that
        // works with its objects.
        _lua.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void A_script_paints_a_line_and_measures_it_with_the_checker()
    {
        object?[] r = _lua.DoString("""
            local V2 = Tz2DC_PainterV2
            local go = UnityEngine.GameObject('Canvas')
            local painter = go:AddComponent(typeof(V2.Painter))
            painter.paintType = V2.PaintType.DrawLine
            painter.m_renderTexWidth = 100
            painter.m_renderTexHeight = 100
            local pen = UnityEngine.Texture2D.whiteTexture
            painter.penMat = UnityEngine.Material(UnityEngine.Shader.Find(V2.PaintShaders.Pen))
            painter.penMat.mainTexture = pen
            painter.canvasMat = UnityEngine.Material(UnityEngine.Shader.Find(V2.PaintShaders.Canvas))
            painter:Init()
            painter.penColor = UnityEngine.Color(1, 0, 0, 1)
            local checker = go:AddComponent(typeof(V2.PainterProgressChecker))
            checker:SetDataByTexture(UnityEngine.Texture2D.whiteTexture, pen, 1)
            local camera = UnityEngine.Camera.main
            painter:Drawing(UnityEngine.Vector3(240, 480, 0), camera, nil)
            painter:Drawing(UnityEngine.Vector3(300, 480, 0), camera, nil)
            painter:EndDraw()
            local d = V2.PainterCheckData()
            return painter.isInited, painter.renderTexWidth, V2.PaintType.DrawColorfulLine, Tz2DC_Painter.Paint3D.PaintType.DrawLine,
                Tz2DC_Painter.RenderTexturePainter.PaintType.None, checker.m_totalCount, d.twoDOrThreeD, painter.renderTexture ~= nil
            """, "=paint");
        // Script integers and enum values come back as long, and a boxed int would not equal them,
        // hence the L suffixes. The enums of the two modules are separate types with their own
        // numbering.
        Assert.Equal(new object?[] { true, 100L, 3L, 1L, 100L, 16L, true, true }, r);
        Painter painter = GameObject.Find("Canvas")!.GetComponent<Painter>()!;
        // The script's touches at screen x = 240 and 300 map to texture columns 20 and 80, so
        // column 50 lies in the middle of the red line.
        Assert.Equal(new Color32(255, 0, 0, 255), PaintingScene.At(painter.m_rt!, 50, 50));
    }

    [Fact]
    public void A_script_reads_the_current_picture_and_sets_the_coloured_flag()
    {
        // The picture is set before the script runs because DataManager.Instance is one object
        // shared by both sides. The script reads what C# stored, and the flag it sets is then read
        // back from C#.
        DataManager.Instance.PictureInfo = new PictureInfo { Category = 3, Index = 2, name = "sea" };
        object?[] r = _lua.DoString("""
            local dm = DataManager.Instance
            local p = dm.PictureInfo
            dm.needShowSmile = true
            return p.Category, p.Index, p.name
            """, "=picture");
        Assert.Equal(new object?[] { 3L, 2L, "sea" }, r);
        Assert.True(DataManager.Instance.needShowSmile);
    }
}
