/*
 * Holds an immutable grid coordinate compared by value, with both operators and the object
 * overload deferring to the typed Equals.
 */
namespace Stratojet.Engine;

/// <summary>A whole-number point: tile map cells (z is unused by 2D maps and kept 0).</summary>
public readonly struct Vector3Int : IEquatable<Vector3Int>
{
    public readonly int x, y, z;

    public Vector3Int(int x, int y, int z = 0) { this.x = x; this.y = y; this.z = z; }

    public static readonly Vector3Int zero = new(0, 0, 0);

    public bool Equals(Vector3Int o) => x == o.x && y == o.y && z == o.z;
    public override bool Equals(object? obj) => obj is Vector3Int v && Equals(v);
    /// <summary>
    /// Must combine the same fields Equals compares, or equal points would miss each other in
    /// hashed collections.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y, z);
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.Equals(b);
    public static bool operator !=(Vector3Int a, Vector3Int b) => !a.Equals(b);
    /// <summary>
    /// Adds each axis separately, so (1, 2) + (3, -1) gives (4, 1, 0).
    /// </summary>
    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public override string ToString() => $"({x}, {y}, {z})";
}
