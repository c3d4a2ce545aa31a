namespace Quorlen.Engine.UI;

/// <summary>A vertex of a canvas draw list: screen pixels (origin bottom left, y up), colour and texture coordinate.</summary>
public readonly record struct UIDrawVertex(Vector2 Position, Color32 Color, Vector2 Uv);
