namespace Quorlen.Engine.UI;

/// <summary>A canvas in drawing order: the camera it is seen through (none for overlays) and its sorting keys there.</summary>
internal readonly record struct DrawnCanvas(Canvas Canvas, Camera? Camera, int CameraOrder, int SortingLayerValue, float Distance);
