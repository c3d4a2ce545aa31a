namespace Quorlen.Engine.Rendering;

/// <summary>Shadow settings of a renderer (recorded; nothing casts shadows here).</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
