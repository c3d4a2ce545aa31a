namespace Quorlen.Engine;

/// <summary>Whether a query finds trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}
