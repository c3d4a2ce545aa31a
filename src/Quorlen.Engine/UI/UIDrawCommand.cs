namespace Quorlen.Engine.UI;

/// <summary>
/// A run of triangles of a draw list that share a texture, a material and a clip rectangle:
/// indices <see cref="IndexStart"/> to <see cref="IndexStart"/> + <see cref="IndexCount"/> of the
/// list's index buffer, three per triangle.
/// </summary>
public readonly record struct UIDrawCommand(
    Texture Texture,
    Material Material,
    bool HasClip,
    Rect ClipRect,
    int IndexStart,
    int IndexCount);
