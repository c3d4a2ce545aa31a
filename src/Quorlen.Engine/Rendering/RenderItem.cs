namespace Quorlen.Engine.Rendering;

/// <summary>
/// One draw of a render list: a sub-mesh with its model matrix, material and the renderer's
/// property block (which carries a sprite's texture as "_MainTex"), with the keys it was sorted by.
/// </summary>
public readonly record struct RenderItem(
    Renderer Renderer,
    Mesh Mesh,
    int SubMesh,
    Matrix4x4 LocalToWorld,
    Material Material,
    MaterialPropertyBlock? Properties,
    int SortingLayerValue,
    int SortingOrder,
    int RenderQueue,
    float Distance);
