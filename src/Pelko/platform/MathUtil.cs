using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pelko.Platform;

/// <summary>Small math helpers on top of System.Numerics, in the engine's conventions:
/// Y up, +Z forward, +X right, a positive yaw turns +Z toward +X; Euler angles are degrees
/// applied Z, then X, then Y.</summary>
public static class MathUtil
{
    /// <summary>A point through a matrix (row-vector convention): the same sums, in the same
    /// order, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/>. The point's three figures
    /// are spread one at a time; the library's way gathers them into one register through memory
    /// first, which an ahead-of-time build pays for with a stalled read at every call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Point(Vector3 v, in Matrix4x4 m) => Point(v.X, v.Y, v.Z, m);

    /// <summary><see cref="Point(Vector3, in Matrix4x4)"/> from the point's three figures, for a
    /// caller whose point came in as an argument: read figure by figure, it is never gathered
    /// into one register through memory.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Point(float x, float y, float z, in Matrix4x4 m)
    {
        var r = Row(in m.M11) * x;
        r = Vector4.MultiplyAddEstimate(Row(in m.M21), new Vector4(y), r);
        r = Vector4.MultiplyAddEstimate(Row(in m.M31), new Vector4(z), r);
        r += Row(in m.M41);
        return new Vector3(r.X, r.Y, r.Z);
    }

    /// <summary>A direction through a matrix: <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/>'s
    /// sums, spread as in <see cref="Point"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 Direction(Vector3 v, in Matrix4x4 m)
    {
        var r = Row(in m.M11) * v.X;
        r = Vector4.MultiplyAddEstimate(Row(in m.M21), new Vector4(v.Y), r);
        r = Vector4.MultiplyAddEstimate(Row(in m.M31), new Vector4(v.Z), r);
        return new Vector3(r.X, r.Y, r.Z);
    }

    // A matrix's row read as one vector (its four figures lie side by side).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Row(in float first) => Unsafe.As<float, Vector4>(ref Unsafe.AsRef(in first));

    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion Euler(float x, float y, float z)
    {
        // No turn about an axis is the identity, and a product with it has the other's figures:
        // leaving it out spares a sine and a cosine (most turns here are about one axis).
        var q = Quaternion.Identity;
        bool any = false;
        if (y != 0f) { q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad); any = true; }
        if (x != 0f)
        {
            var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
            q = any ? q * qx : qx;
            any = true;
        }
        if (z != 0f)
        {
            var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
            q = any ? q * qz : qz;
        }
        return q;
    }

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees (each in [0, 360)) of a rotation built as Y·X·Z.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements of q (column vectors rotated by q).
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // m12 = R[1][2] (row y, column z) = 2(yz - wx) ; pitch x = asin(-m12)
        float m12 = 2f * (yz - wx);
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            float m02 = 2f * (xz + wy);
            float m22 = 1f - 2f * (xx + yy);
            float m10 = 2f * (xy + wz);
            float m11 = 1f - 2f * (xx + zz);
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            float m20 = 2f * (xz - wy);
            float m00 = 1f - 2f * (yy + zz);
            y = MathF.Atan2(-m20, m00);
            z = 0f;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        return a;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return dot >= 1f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most
    /// <paramref name="maxDegrees"/>; returns <paramref name="to"/> itself, exactly, once the
    /// remaining angle is within the step or negligibly small, so a loop waiting on the
    /// target ends.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        if (maxDegrees <= 0f) return from;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
}

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.R = r; this.G = g; this.B = b; this.A = a;
    }

    public static Color FromBytes(int r, int g, int b, int a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float alpha) => new(R, G, B, alpha);

    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    public static Color Lerp(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
