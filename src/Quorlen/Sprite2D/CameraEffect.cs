using Quorlen.Engine;

namespace Quorlen.Sprite2D;

/// <summary>
/// A radial blur over a camera's picture: every rendered image goes through <see cref="material"/>
/// (the "Hidden/RadialBlur" shader) with "_BlurFactor" and "_BlurCenter", or is copied as it is
/// when there is no material.
/// </summary>
public sealed class CameraEffect : MonoBehaviour
{
    private static readonly int s_factor = Shader.PropertyToID("_BlurFactor");
    private static readonly int s_centre = Shader.PropertyToID("_BlurCenter");

    public Material? material;
    public float blurFactor = 1f;
    public Vector2 blurCenter = new(0.5f, 0.5f);

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (material is not { IsDestroyed: false } m)
        {
            Graphics.Blit(source, destination);
            return;
        }
        m.SetFloat(s_factor, blurFactor);
        m.SetVector(s_centre, new Vector4(blurCenter.x, blurCenter.y, 0f, 0f));
        Graphics.Blit(source, destination, m);
    }
}
