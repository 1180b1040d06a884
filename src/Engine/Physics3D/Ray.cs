/*
 * Normalizes the direction in both the constructor and the setter, so the distance given to
 * GetPoint is a true length along the ray.
 */
namespace SkylineSwing.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    /// <summary>
    /// Zero in a default Ray, which runs no constructor; GetPoint then returns the origin.
    /// </summary>
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = direction.normalized; }

    public Vector3 direction { readonly get => _direction; set => _direction = value.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
