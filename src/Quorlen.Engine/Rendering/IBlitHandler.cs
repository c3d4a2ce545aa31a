namespace Quorlen.Engine.Rendering;

/// <summary>
/// Takes over <see cref="Graphics.Blit(Texture, RenderTexture)"/> and its overloads, as a window
/// backend does while a camera's image effects run on the GPU.
/// </summary>
public interface IBlitHandler
{
    /// <summary>Draws the blit itself and answers true, or answers false to leave it to the rasterizer.</summary>
    bool TryBlit(Texture? source, RenderTexture? dest, Material? material, Vector2 scale, Vector2 offset);
}
