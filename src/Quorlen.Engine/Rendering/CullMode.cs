namespace Quorlen.Engine.Rendering;

/// <summary>Which faces are skipped.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
