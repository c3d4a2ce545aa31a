namespace Quorlen.Painting;

/// <summary>The blend factor numbers the painters write into "_BlendSrc" and "_BlendDst".</summary>
internal static class BlendCode
{
    public const float Zero = 0f;
    public const float One = 1f;
    public const float SrcAlpha = 5f;
    public const float OneMinusSrcAlpha = 10f;
}
