/*
 * Checks how a PixelSurface reports what changed, so that a copy can be updated by one rectangle.
 * TakeChanges is given the Version a copy holds and returns the bounding rectangle of the changes
 * since the last take, or the whole surface if the copy is older than that. One test goes through
 * real draws, the other marks rectangles directly.
 */
using Quorlen.Engine;
using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Tests.Rendering;

public sealed class DirtyRegionTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    // What each draw leaves for a copy that was up to date before it: (x, y from the bottom, width, height).
    public static TheoryData<string, int, int, int, int> Draws => new()
    {
        { "rect", 3, 24 - 14, 9, 6 },
        { "stamp", 2, 24 - 11, 5, 5 },
        { "triangle", 4, 24 - 19, 12, 15 },
        { "strip", 1, 24 - 9, 8, 8 },
        { "clear", 0, 0, 32, 24 },
    };

    /// <summary>
    /// Draw positions count y down while regions count it up from the bottom: the rect from y = 8
    /// to 14 on the 24 high target gives 24 - 14 = 10. The stamp covers the pixels whose centres it
    /// holds, columns 2 to 6 for x from 2.4 to 6.6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Draws))]
    public void A_draw_marks_only_the_rectangle_it_covers(string draw, int x, int y, int w, int h)
    {
        var rt = new RenderTexture(32, 24, 0);
        var m = new Material(Shader.Find("UI/Default")!);
        RenderTexture.active = rt;
        GL.LoadPixelMatrix();
        PixelSurface s = rt.surface!;
        uint seen = s.Version;
        // Takes the changes of the setup first, so that only the draw below can show up in the
        // region.
        s.TakeChanges(seen);
        seen = s.Version;
        switch (draw)
        {
            case "rect":
                Engine.Graphics.DrawTexture(new Rect(3f, 8f, 9f, 6f), Texture2D.whiteTexture, m);
                break;
            case "stamp":
                Engine.Graphics.DrawTexture(new Rect(2.4f, 6.3f, 4.2f, 4.4f), Texture2D.whiteTexture, m);
                break;
            case "triangle":
                m.SetPass(0);
                GL.Begin(GL.TRIANGLES);
                GL.Vertex3(4f, 4f, 0f);
                GL.Vertex3(15.5f, 4f, 0f);
                GL.Vertex3(6f, 19.5f, 0f);
                GL.End();
                break;
            case "strip":
                m.SetPass(0);
                GL.Begin(GL.TRIANGLE_STRIP);
                GL.Vertex3(1f, 1f, 0f);
                GL.Vertex3(9f, 1f, 0f);
                GL.Vertex3(1f, 9f, 0f);
                GL.Vertex3(9f, 9f, 0f);
                GL.End();
                break;
            default:
                GL.Clear(true, true, Color.red);
                break;
        }
        RenderTexture.active = null;
        Assert.NotEqual(seen, s.Version);
        (int X, int Y, int Width, int Height) region = s.TakeChanges(seen);
        Assert.True(region.X <= x && region.Y <= y && region.X + region.Width >= x + w && region.Y + region.Height >= y + h, $"{region} does not hold ({x}, {y}, {w}, {h})");
        // Allows a slightly loose rectangle: for the 9 x 6 rect up to 10 * 7 = 70 pixels instead
        // of 54.
        Assert.True(region.Width * region.Height <= (w + 1) * (h + 1), $"{region} is larger than ({x}, {y}, {w}, {h})");
        // Every changed pixel lies inside it.
        for (int row = 0; row < 24; row++)
        {
            for (int col = 0; col < 32; col++)
            {
                bool inside = col >= region.X && col < region.X + region.Width && row >= region.Y && row < region.Y + region.Height;
                Assert.True(inside || s.Row(row)[col] == 0, $"pixel ({col}, {row}) changed outside {region}");
            }
        }
    }

    [Fact]
    public void Changes_add_up_until_taken_and_an_older_copy_gets_everything()
    {
        var s = new PixelSurface(20, 10);
        uint v0 = s.Version;
        Assert.Equal((0, 0, 20, 10), s.TakeChanges(0));
        uint v1 = s.Version;
        Assert.Equal((0, 0, 0, 0), s.TakeChanges(v1));
        // Arguments are left, bottom, right and top, the last two exclusive. The first two marks
        // together run from (2, 1) to (12, 5), hence (2, 1, 10, 4); the third lies outside the
        // surface and adds nothing.
        s.MarkChanged(2, 3, 4, 5);
        s.MarkChanged(10, 1, 12, 2);
        s.MarkChanged(-5, -5, 0, 0);
        Assert.Equal((2, 1, 10, 4), s.TakeChanges(v1));
        uint v2 = s.Version;
        s.MarkChanged(5, 5, 6, 6);
        // A copy older than the last one taken cannot know what changed in between.
        Assert.Equal((0, 0, 20, 10), s.TakeChanges(v0));
        // Cut to the 20 x 10 surface: 20 - 7 = 13 wide and 10 - 7 = 3 high.
        s.MarkChanged(7, 7, 30, 30);
        Assert.NotEqual(v2, s.Version);
        // The one mark since the last take raised Version by one, so Version - 1 is the state just
        // taken.
        Assert.Equal((7, 7, 13, 3), s.TakeChanges(s.Version - 1));
    }
}
