/*
 * Holds rotations as four floats, converts them to and from Euler angles, axis and angle, and
 * basis vectors, and composes, blends and applies them. In a * b, b turns first. Rotating a vector
 * assumes unit length without checking it, so methods whose arithmetic can drift from that length
 * finish with Normalize. LookRotation and Matrix4x4.rotation both end in FromBasis. A quaternion
 * and its negation describe the same turn, which is why Angle and the interpolators look at the
 * sign of the dot product.
 */
using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied z first, then x, then y (the engine's convention),
/// and <see cref="eulerAngles"/> reads them back in [0, 360).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>, IFormattable
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Differs from default(Quaternion), whose w is 0; Normalize turns that all-zero value into
    /// this one.
    /// </summary>
    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public readonly Quaternion normalized => Normalize(this);

    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        // Replaces the whole rotation. Reading back can give other angles for the same turn:
        // setting (100, 0, 0) reads as about (80, 180, 180), because x is recovered by an arcsine.
        set => this = Euler(value);
    }

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>
    /// For unit quaternions this is the cosine of half the angle between the two rotations, which
    /// Angle and SlerpUnclamped rely on.
    /// </summary>
    public static float Dot(Quaternion a, Quaternion b) => (a.x * b.x) + (a.y * b.y) + (a.z * b.z) + (a.w * b.w);

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        // A length near zero carries no direction to rescale, so identity stands in and the
        // division is avoided.
        return m < Mathf.Epsilon ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>
    /// The axis may have any length but zero. Sine and cosine take half the angle: 90 degrees about
    /// y gives (0, 0.7071, 0, 0.7071).
    /// </summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        float half = angle * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = Normalize(this);
        // The clamp keeps rounding from pushing w past 1, where Acos returns NaN. The angle comes
        // out between 0 and 360.
        angle = 2f * MathF.Acos(Mathf.Clamp(q.w, -1f, 1f)) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(1f - (q.w * q.w));
        // s is the sine of half the angle. Near 0 there is hardly a turn and the axis is
        // undefined, so an arbitrary unit axis is returned instead of a division by almost
        // nothing.
        axis = s < 1E-5f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // q = qy * qx * qz, so z applies first.
        float hx = x * Mathf.Deg2Rad * 0.5f;
        float hy = y * Mathf.Deg2Rad * 0.5f;
        float hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // The product of three single-axis quaternions multiplied out, with the zero terms
        // dropped. Euler(90, 0, 0) gives (0.7071, 0, 0, 0.7071).
        return new Quaternion(
            (cy * sx * cz) + (sy * cx * sz),
            (sy * cx * cz) - (cy * sx * sz),
            (cy * cx * sz) - (sy * sx * cz),
            (cy * cx * cz) + (sy * sx * sz));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    private static Vector3 ToEuler(Quaternion q)
    {
        // The matrix entries below hold only for a unit quaternion.
        q = Normalize(q);
        // Rotation matrix entries needed for the z-x-y decomposition.
        float m12 = 2f * ((q.y * q.z) - (q.w * q.x));
        float m10 = 2f * ((q.x * q.y) + (q.w * q.z));
        float m11 = 1f - (2f * ((q.x * q.x) + (q.z * q.z)));
        float m02 = 2f * ((q.x * q.z) + (q.w * q.y));
        float m22 = 1f - (2f * ((q.x * q.x) + (q.y * q.y)));
        float ex, ey, ez;
        // In the matrix of y * x * z, entry m12 is -sin(x), while the other four entries are sines
        // and cosines of y and z, each multiplied by cos(x).
        float sinX = -m12;
        // Within about 0.26 degrees of straight up or down cos(x) nearly vanishes, so the
        // arguments of both Atan2 calls below would be mostly rounding noise.
        if (sinX >= 0.99999f || sinX <= -0.99999f)
        {
            // Gimbal lock: fold the z turn into y.
            float m20 = 2f * ((q.x * q.z) - (q.w * q.y));
            float m00 = 1f - (2f * ((q.y * q.y) + (q.z * q.z)));
            ex = MathF.PI * 0.5f * MathF.Sign(sinX);
            // Here only the difference or sum of y and z can be recovered: x = 90, y = 50, z = 20
            // reads back as y = 30, z = 0.
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            // Asin yields -90 to 90 degrees, so cos(x) is positive here and cancels out of both
            // Atan2 calls without changing their quadrant.
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input: -30 stays -30 and becomes 330 below, while
        // 725 becomes 5.
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }
        // Tiny negatives wrap to 360 after rounding; keep them at 0.
        return r >= 359.9999f ? 0f : r;
    }

    public static Quaternion Inverse(Quaternion q)
    {
        float n = Dot(q, q);
        if (n < Mathf.Epsilon)
        {
            return identity;
        }
        // Negating x, y and z reverses the turn; dividing by the squared length makes q times its
        // inverse equal identity even when q is not of unit length.
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as the same turn, and Min keeps rounding from giving Acos an input
        // above 1.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Turns below roughly 0.16 degrees count as 0, and RotateTowards takes that as having
        // arrived.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.normalized;
        Vector3 t = to.normalized;
        float dot = Vector3.Dot(f, t);
        if (dot >= 0.999999f)
        {
            return identity;
        }
        // For opposite directions the cross product and 1 + dot both vanish, so the general
        // formula has nothing left to normalise. A half turn about any perpendicular axis will do.
        if (dot <= -0.999999f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, f);
            // When f lies along the x axis its cross product with right is almost zero, so up
            // supplies the perpendicular instead.
            if (axis.sqrMagnitude < 1E-6f)
            {
                axis = Vector3.Cross(Vector3.up, f);
            }
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(f, t);
        // The cross product has length sin(a) and w is 1 + cos(a), whose ratio is tan(a / 2), so
        // normalising yields the half-angle form. Right to up gives (0, 0, 1, 1), a 90 degree turn
        // about z. A zero input vector leaves (0, 0, 0, 1), the identity.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1E-10f)
        {
            return identity;
        }
        // The order matters: up cross forward gives right, and swapping them would flip the axis.
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        // With upwards parallel to forward, or zero, the roll is undefined, so the shortest turn
        // from the z axis is used.
        if (r.sqrMagnitude < 1E-10f)
        {
            return FromToRotation(Vector3.forward, f);
        }
        // Recomputed so the three axes are exactly perpendicular; upwards itself may lean towards
        // forward.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    // Columns of the rotation matrix are the rotated x, y and z axes.
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // The branches pick a component that is not small, since the others are found by dividing
        // by it. For a rotation the trace is 4w * w - 1, so a positive one means w is beyond 0.5
        // in size.
        if (trace > 0f)
        {
            // s is four times w: identity has trace 3, so s = 4 and w = 1. In the branches below s
            // is four times x, y or z in turn.
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Flipping b when the dot product is negative makes the blend take the shorter way round.
        float sign = Dot(a, b) < 0f ? -1f : 1f;
        var q = new Quaternion(
            a.x + (((b.x * sign) - a.x) * t),
            a.y + (((b.y * sign) - a.y) * t),
            a.z + (((b.z * sign) - a.z) * t),
            a.w + (((b.w * sign) - a.w) * t));
        // A straight blend cuts inside the unit sphere, so its length has to be restored. The
        // turning speed is therefore not quite even, unlike in SlerpUnclamped.
        return Normalize(q);
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // Close rotations make sinTheta almost 0 and the divisions below unstable; over so small
        // an arc the linear blend is nearly identical.
        if (dot > 0.9995f)
        {
            return LerpUnclamped(a, b, t);
        }
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        // The weights are 1 and 0 at t = 0, and 0 and 1 at t = 1. With theta at 60 degrees and t =
        // 0.5 both are about 0.577, which keeps unit inputs at unit length.
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion((a.x * wa) + (b.x * wb), (a.y * wa) + (b.y * wb), (a.z * wa) + (b.z * wb), (a.w * wa) + (b.w * wb));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        // Returning early avoids dividing by zero, and Min prevents overshooting. An angle of 90
        // with a step of 30 gives t = 1/3.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        (a.w * b.x) + (a.x * b.w) + (a.y * b.z) - (a.z * b.y),
        (a.w * b.y) + (a.y * b.w) + (a.z * b.x) - (a.x * b.z),
        (a.w * b.z) + (a.z * b.w) + (a.x * b.y) - (a.y * b.x),
        (a.w * b.w) - (a.x * b.x) - (a.y * b.y) - (a.z * b.z));

    /// <summary>
    /// Multiplies v by the rotation matrix written out in place, which takes less work than q * v *
    /// inverse. q has to be of unit length.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            ((1f - (yy + zz)) * v.x) + ((xy - wz) * v.y) + ((xz + wy) * v.z),
            ((xy + wz) * v.x) + ((1f - (xx + zz)) * v.y) + ((yz - wx) * v.z),
            ((xz - wy) * v.x) + ((yz + wx) * v.y) + ((1f - (xx + yy)) * v.z));
    }

    /// <summary>
    /// Approximate, and meaningful for unit quaternions. q and -q have a dot product of -1 and
    /// compare unequal, although Angle between them is 0.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) =>
        x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    /// <summary>
    /// Goes with the exact Equals, not with ==: two quaternions that == accepts may hash
    /// differently.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F5", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F5";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({x.ToString(format, formatProvider)}, {y.ToString(format, formatProvider)}, {z.ToString(format, formatProvider)}, {w.ToString(format, formatProvider)})";
    }
}
