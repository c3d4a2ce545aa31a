/*
 * Normalises the direction in both the constructor and the setter, so the distance passed to
 * GetPoint is a true length along the ray.
 */
namespace Quorlen.Engine;

/// <summary>A 2D half-line from an origin along a normalised direction.</summary>
public struct Ray2D
{
    private Vector2 _direction;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    public Vector2 origin { get; set; }

    public Vector2 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// A negative distance gives a point behind the origin.
    /// </summary>
    public readonly Vector2 GetPoint(float distance) => origin + (_direction * distance);
}
