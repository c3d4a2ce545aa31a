using Quorlen.Engine.Rendering;

namespace Quorlen.Engine;

/// <summary>
/// Immediate drawing into the current render target: matrices, then vertices between Begin and
/// End, drawn with the pass of the last <see cref="Material.SetPass"/>. The pixel matrix has
/// x from 0 to the target width and y from 0 at the top to the height at the bottom.
/// </summary>
public static class GL
{
    public const int LINES = 1;
    public const int LINE_STRIP = 2;
    public const int TRIANGLES = 4;
    public const int TRIANGLE_STRIP = 5;
    public const int QUADS = 7;

    private static GraphicsDevice Device => GraphicsDevice.Current;

    public static Matrix4x4 modelview
    {
        get => Device.ModelView;
        set => Device.ModelView = value;
    }

    public static bool invertCulling
    {
        get => Device.InvertCulling;
        set => Device.InvertCulling = value;
    }

    public static bool sRGBWrite { get; set; }
    public static bool wireframe { get; set; }

    public static void PushMatrix() => Device.PushMatrix();
    public static void PopMatrix() => Device.PopMatrix();
    public static void LoadPixelMatrix() => Device.LoadPixelMatrix();
    public static void LoadPixelMatrix(float left, float right, float bottom, float top) => Device.LoadPixelMatrix(left, right, bottom, top);
    public static void LoadOrtho() => Device.LoadOrtho();
    public static void LoadIdentity() => Device.ModelView = Matrix4x4.identity;
    public static void LoadProjectionMatrix(Matrix4x4 mat) => Device.Projection = mat;
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 proj, bool renderIntoTexture) => proj;
    public static void MultMatrix(Matrix4x4 m) => Device.ModelView = Device.ModelView * m;

    /// <summary>The pixel area drawing maps onto, bottom-left origin.</summary>
    public static void Viewport(Rect pixelRect) => Device.SetViewport(pixelRect);

    public static void Begin(int mode) => Device.Begin(mode);
    public static void End() => Device.End();
    public static void Vertex3(float x, float y, float z) => Device.Vertex(x, y, z);
    public static void Vertex(Vector3 v) => Device.Vertex(v.x, v.y, v.z);
    public static void TexCoord2(float x, float y) => Device.TexCoord(x, y);
    public static void TexCoord(Vector3 v) => Device.TexCoord(v.x, v.y);
    public static void TexCoord3(float x, float y, float z) => Device.TexCoord(x, y);

    public static void MultiTexCoord2(int unit, float x, float y)
    {
        if (unit == 0)
        {
            Device.TexCoord(x, y);
        }
        else if (unit == 1)
        {
            Device.TexCoord2(x, y);
        }
    }

    public static void Color(Color c) => Device.Color(c);

    /// <summary>Clears the current target's colour and/or depth.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        Device.Clear(clearDepth, clearColor, backgroundColor, depth);

    public static void Flush()
    {
    }

    public static void IssuePluginEvent(IntPtr callback, int eventID)
    {
    }
}
