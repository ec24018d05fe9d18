/*
 * Compares vectors per axis with an inclusive tolerance; the constant hash keeps near-equal
 * vectors from being separated by hash buckets.
 */
using System.Numerics;

namespace Slingtruck.Engine.Tests;

/// <summary>Compares vectors component-wise within a tolerance.</summary>
public sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;
    public int GetHashCode(Vector3 v) => 0;
}
