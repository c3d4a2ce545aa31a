namespace Quorlen.Engine;

/// <summary>Line metrics of a font at one pixel size: ascent above and descent below the baseline, and the line height.</summary>
public readonly record struct FontFaceMetrics(float Ascent, float Descent, float LineHeight);
