namespace Quorlen.Engine.Rendering;

/// <summary>
/// What a window backend reads and sets of engine objects to present them. Kept apart from the
/// objects' own members so that game code and scripts never see it.
/// </summary>
public static class WindowBackend
{
    /// <summary>The pixels a texture is drawn from (a render texture's current surface included).</summary>
    public static PixelSurface? DrawingSurface(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.SurfaceForDrawing();
    }

    /// <summary>"OnPreRender" to the camera's object, before its pass is drawn.</summary>
    public static void BeforePass(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderEvents.CameraMessage(camera, "OnPreRender");
    }

    /// <summary>"OnRenderObject" to its listeners and "OnPostRender" to the camera, once its scene is drawn (before image effects).</summary>
    public static void AfterPass(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderEvents.AfterScene(camera);
    }

    /// <summary>Marks the camera whose pass is being drawn, as <see cref="Camera.current"/> reports it.</summary>
    public static void SetCurrentCamera(Camera? camera) => Camera.current = camera;

    /// <summary>The clip's interleaved samples.</summary>
    public static ReadOnlySpan<float> Samples(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip.Samples;
    }

    /// <summary>Changes whenever the clip's samples are replaced, so a device can cache its copy.</summary>
    public static int SampleVersion(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return clip.Version;
    }
}
