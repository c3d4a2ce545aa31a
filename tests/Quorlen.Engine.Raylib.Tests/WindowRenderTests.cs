using Quorlen.Engine.Rendering;

namespace Quorlen.Engine.Raylib.Tests;

[Trait("Category", "Window")]
public sealed class WindowRenderTests : IDisposable
{
    private readonly TestHost _host = new(new EngineHostOptions { ScreenWidth = 64, ScreenHeight = 64 });
    private RaylibWindow? _window;

    public void Dispose()
    {
        _host.Dispose();
        _window?.Dispose();
    }

    private RaylibWindow Open(int width = 64, int height = 64)
    {
        _window = RaylibWindow.TryOpen(new WindowSettings { Width = width, Height = height, VSync = false, KeepLastFrame = true }, out string? why);
        Assert.True(_window is not null, why);
        _window.Attach(_host.Host);
        return _window;
    }

    private static Color32 At(PixelSurface s, int x, int yFromTop) => PixelSurface.Unpack(s.Row(s.Height - 1 - yFromTop)[x]);

    [WindowFact]
    public void DrawsASolidMeshInDesignPixels()
    {
        RaylibWindow w = Open();
        var mesh = new Mesh
        {
            vertices = [new(8f, 8f, 0f), new(56f, 8f, 0f), new(56f, 56f, 0f), new(8f, 56f, 0f)],
            colors = [Color.red, Color.red, Color.red, Color.red],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var material = new Material(Shader.Find("UI/Default")!);
        w.Drawing += p =>
        {
            p.Clear(Color.blue);
            p.UseDesignPixels();
            p.DrawMesh(mesh, Matrix4x4.identity, material);
        };
        _host.Step();
        PixelSurface frame = w.LastFrame!;
        Assert.Equal(new Color32(255, 0, 0, 255), At(frame, 32, 32));
        Assert.Equal(new Color32(0, 0, 255, 255), At(frame, 2, 2));
    }
}
