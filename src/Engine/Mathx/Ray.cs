using System.Numerics;

namespace Slingtruck.Engine;

/// <summary>A half-line from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public struct Ray
{
    Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        this.direction = Normalize(direction);
    }

    public Vector3 Origin { get; set; }

    /// <summary>Always of unit length (a zero direction reads as +Z forward).</summary>
    public Vector3 Direction { readonly get => direction; set => direction = Normalize(value); }

    public readonly Vector3 GetPoint(float distance) => Origin + direction * distance;

    static Vector3 Normalize(Vector3 d)
    {
        float l = d.Length();
        return l > 1e-12f && float.IsFinite(l) ? d / l : VectorMath.Forward;
    }

    public override readonly string ToString() => $"Origin: {Origin}, Dir: {direction}";
}
