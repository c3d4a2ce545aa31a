/*
 * Builds and applies 4x4 float transforms: translation, rotation, scale and projection matrices,
 * with their products, transposes and inverses. Vectors are columns, so in a * b the matrix b acts
 * first, and a translation sits in the fourth column. The row and column accessors and equality
 * read the sixteen fields through the indexers. Rotations cross over to Quaternion in both
 * directions: TRS expands one into the upper 3x3 block, while the rotation getter divides the
 * scale out and hands the three axes to Quaternion.FromBasis.
 */
using System.Globalization;

namespace Quorlen.Engine;

/// <summary>
/// A 4x4 matrix acting on column vectors (p' = M * p); fields are named m{row}{column}.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared row by row, so the struct's memory order is row-major while the int indexer counts
    /// down the columns. Code that copies the raw struct therefore sees the transpose of what
    /// indices 0 to 15 yield.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>
    /// Each argument fills a column, its x, y, z and w landing in rows 0 to 3; passing rows here
    /// would build the transpose.
    /// </summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m01 = column1.x; m02 = column2.x; m03 = column3.x;
        m10 = column0.y; m11 = column1.y; m12 = column2.y; m13 = column3.y;
        m20 = column0.z; m21 = column1.z; m22 = column2.z; m23 = column3.z;
        m30 = column0.w; m31 = column1.w; m32 = column2.w; m33 = column3.w;
    }

    public static Matrix4x4 identity => new(new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 0), new Vector4(0, 0, 1, 0), new Vector4(0, 0, 0, 1));
    public static Matrix4x4 zero => default;

    public float this[int row, int column]
    {
        // Row 1, column 2 gives 1 + 2 * 4 = 9, which is m12. The range check falls on this
        // combined index.
        readonly get => this[row + (column * 4)];
        set => this[row + (column * 4)] = value;
    }

    /// <summary>Column-major element access (index = row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00,
            1 => m10,
            2 => m20,
            3 => m30,
            4 => m01,
            5 => m11,
            6 => m21,
            7 => m31,
            8 => m02,
            9 => m12,
            10 => m22,
            11 => m32,
            12 => m03,
            13 => m13,
            14 => m23,
            15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index."),
        };
        // Must mirror the getter's mapping exactly, or a value written at an index would be read
        // back from another field.
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index.");
            }
        }
    }

    public readonly Vector4 GetColumn(int i) => new(this[0, i], this[1, i], this[2, i], this[3, i]);
    public readonly Vector4 GetRow(int i) => new(this[i, 0], this[i, 1], this[i, 2], this[i, 3]);

    /// <summary>
    /// The four writes go through the indexer; with i = 4 the first one hits index 16 and throws
    /// before any field has changed.
    /// </summary>
    public void SetColumn(int i, Vector4 c)
    {
        this[0, i] = c.x;
        this[1, i] = c.y;
        this[2, i] = c.z;
        this[3, i] = c.w;
    }

    public void SetRow(int i, Vector4 r)
    {
        this[i, 0] = r.x;
        this[i, 1] = r.y;
        this[i, 2] = r.z;
        this[i, 3] = r.w;
    }

    public readonly bool isIdentity => this == identity;
    public readonly Matrix4x4 transpose => Transpose(this);
    public readonly Matrix4x4 inverse => Inverse(this);
    /// <summary>
    /// Column lengths carry no sign, so a mirrored axis comes back positive: a scale of -2 reads as
    /// 2. The columns have four components, so m30, m31 and m32 count too; TRS leaves them at 0.
    /// </summary>
    public readonly Vector3 lossyScale => new(GetColumn(0).magnitude, GetColumn(1).magnitude, GetColumn(2).magnitude);

    public readonly Quaternion rotation
    {
        get
        {
            Vector3 s = lossyScale;
            // A zero length means that axis has collapsed and its direction is lost; dividing by
            // it would pass NaN on to FromBasis.
            if (s.x == 0f || s.y == 0f || s.z == 0f)
            {
                return Quaternion.identity;
            }
            // Dividing each column by its own length leaves unit axes, which FromBasis needs. The
            // result is a true rotation only if the columns are also perpendicular, as TRS makes
            // them.
            return Quaternion.FromBasis(
                new Vector3(m00 / s.x, m10 / s.x, m20 / s.x),
                new Vector3(m01 / s.y, m11 / s.y, m21 / s.y),
                new Vector3(m02 / s.z, m12 / s.z, m22 / s.z));
        }
    }

    /// <summary>
    /// The offset goes into the fourth column, so MultiplyPoint adds it and MultiplyVector ignores
    /// it.
    /// </summary>
    public static Matrix4x4 Translate(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>
    /// A zero component makes the matrix singular, and Inverse then returns the zero matrix.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 v)
    {
        Matrix4x4 m = identity;
        m.m00 = v.x;
        m.m11 = v.y;
        m.m22 = v.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    /// <summary>
    /// Gives the same result as Translate(pos) * Rotate(q) * Scale(s) without the two products:
    /// scale first, then turn, then move. q must have unit length, because it is not normalised
    /// here.
    /// </summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        // These are the same products as in Quaternion's operator * for vectors, so the two must
        // stay in step. For 90 degrees about z, zz and wz are both 1, giving m00 = 0 and m10 = 1:
        // the x axis turns onto y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Matrix4x4 m;
        // Each scale factor multiplies a whole column, which applies it before the rotation;
        // multiplying rows instead would scale along the already rotated axes.
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = pos.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = pos.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = pos.z;
        // This bottom row keeps w at 1 for points, which is what lets MultiplyPoint3x4 skip it.
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>Orthographic projection to clip space (-1..1 on every axis).</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        // The two bounds of each pair must differ, since their difference is a divisor. With left
        // 0 and right 10, m00 is 0.2 and m03 is -1, so x = 0 maps to -1 and x = 10 to 1.
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        // The minus sign makes the view look down negative z. With near 1 and far 3, m22 is -1 and
        // m23 is -2, so z = -1 maps to -1 and z = -3 to 1.
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>Perspective projection with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the field of view: 90 degrees gives 1, and a narrower angle gives a
        // larger factor and so a larger image.
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        // Starts from zero rather than identity because m33 has to be 0, leaving w to depend on z
        // alone.
        Matrix4x4 m = zero;
        m.m00 = f / aspect;
        m.m11 = f;
        // These two terms give the depth range only after the division by w. With near 1 and far 3
        // they are -2 and -3: z = -1 gives -1 / 1 = -1, and z = -3 gives 3 / 3 = 1.
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -(2f * zFar * zNear) / (zFar - zNear);
        // Makes w equal to -z, so points in front of the viewer, at negative z, get a positive
        // divisor that grows with distance.
        m.m32 = -1f;
        return m;
    }

    public static Matrix4x4 Transpose(Matrix4x4 m)
    {
        Matrix4x4 t;
        t.m00 = m.m00; t.m01 = m.m10; t.m02 = m.m20; t.m03 = m.m30;
        t.m10 = m.m01; t.m11 = m.m11; t.m12 = m.m21; t.m13 = m.m31;
        t.m20 = m.m02; t.m21 = m.m12; t.m22 = m.m22; t.m23 = m.m32;
        t.m30 = m.m03; t.m31 = m.m13; t.m32 = m.m23; t.m33 = m.m33;
        return t;
    }

    /// <summary>The inverse, or the zero matrix when the matrix is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        // Elements are copied position by position with no transpose. The library treats vectors
        // as rows, but the inverse of an array of numbers does not depend on that convention.
        var s = new System.Numerics.Matrix4x4(
            m.m00, m.m01, m.m02, m.m03,
            m.m10, m.m11, m.m12, m.m13,
            m.m20, m.m21, m.m22, m.m23,
            m.m30, m.m31, m.m32, m.m33);
        // On failure r holds no usable inverse, so callers have to recognise the zero matrix as
        // the sign of a singular input.
        if (!System.Numerics.Matrix4x4.Invert(s, out System.Numerics.Matrix4x4 r))
        {
            return zero;
        }
        Matrix4x4 o;
        o.m00 = r.M11; o.m01 = r.M12; o.m02 = r.M13; o.m03 = r.M14;
        o.m10 = r.M21; o.m11 = r.M22; o.m12 = r.M23; o.m13 = r.M24;
        o.m20 = r.M31; o.m21 = r.M32; o.m22 = r.M33; o.m23 = r.M34;
        o.m30 = r.M41; o.m31 = r.M42; o.m32 = r.M43; o.m33 = r.M44;
        return o;
    }

    /// <summary>
    /// Applies all four rows and then divides by w, so it also handles projection matrices.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        float x = (m00 * p.x) + (m01 * p.y) + (m02 * p.z) + m03;
        float y = (m10 * p.x) + (m11 * p.y) + (m12 * p.z) + m13;
        float z = (m20 * p.x) + (m21 * p.y) + (m22 * p.z) + m23;
        float w = (m30 * p.x) + (m31 * p.y) + (m32 * p.z) + m33;
        // w becomes the factor to multiply by: 2 turns into 0.5. A w of 0 uses 1 instead, leaving
        // the coordinates undivided rather than infinite.
        w = w == 0f ? 1f : 1f / w;
        return new Vector3(x * w, y * w, z * w);
    }

    /// <summary>
    /// Leaves out the bottom row and the division, so it agrees with MultiplyPoint only when that
    /// row is 0, 0, 0, 1, as in matrices from TRS.
    /// </summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        (m00 * p.x) + (m01 * p.y) + (m02 * p.z) + m03,
        (m10 * p.x) + (m11 * p.y) + (m12 * p.z) + m13,
        (m20 * p.x) + (m21 * p.y) + (m22 * p.z) + m23);

    /// <summary>
    /// Leaves out the fourth column, so directions are turned and scaled but not moved.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        (m00 * v.x) + (m01 * v.y) + (m02 * v.z),
        (m10 * v.x) + (m11 * v.y) + (m12 * v.z),
        (m20 * v.x) + (m21 * v.y) + (m22 * v.z));

    /// <summary>
    /// Each element is a row of a times a column of b, so order matters: Scale(2, 2, 2) *
    /// Translate(1, 0, 0) sends the origin to x = 2, while the reverse order sends it to x = 1.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = (a.m00 * b.m00) + (a.m01 * b.m10) + (a.m02 * b.m20) + (a.m03 * b.m30);
        r.m01 = (a.m00 * b.m01) + (a.m01 * b.m11) + (a.m02 * b.m21) + (a.m03 * b.m31);
        r.m02 = (a.m00 * b.m02) + (a.m01 * b.m12) + (a.m02 * b.m22) + (a.m03 * b.m32);
        r.m03 = (a.m00 * b.m03) + (a.m01 * b.m13) + (a.m02 * b.m23) + (a.m03 * b.m33);
        r.m10 = (a.m10 * b.m00) + (a.m11 * b.m10) + (a.m12 * b.m20) + (a.m13 * b.m30);
        r.m11 = (a.m10 * b.m01) + (a.m11 * b.m11) + (a.m12 * b.m21) + (a.m13 * b.m31);
        r.m12 = (a.m10 * b.m02) + (a.m11 * b.m12) + (a.m12 * b.m22) + (a.m13 * b.m32);
        r.m13 = (a.m10 * b.m03) + (a.m11 * b.m13) + (a.m12 * b.m23) + (a.m13 * b.m33);
        r.m20 = (a.m20 * b.m00) + (a.m21 * b.m10) + (a.m22 * b.m20) + (a.m23 * b.m30);
        r.m21 = (a.m20 * b.m01) + (a.m21 * b.m11) + (a.m22 * b.m21) + (a.m23 * b.m31);
        r.m22 = (a.m20 * b.m02) + (a.m21 * b.m12) + (a.m22 * b.m22) + (a.m23 * b.m32);
        r.m23 = (a.m20 * b.m03) + (a.m21 * b.m13) + (a.m22 * b.m23) + (a.m23 * b.m33);
        r.m30 = (a.m30 * b.m00) + (a.m31 * b.m10) + (a.m32 * b.m20) + (a.m33 * b.m30);
        r.m31 = (a.m30 * b.m01) + (a.m31 * b.m11) + (a.m32 * b.m21) + (a.m33 * b.m31);
        r.m32 = (a.m30 * b.m02) + (a.m31 * b.m12) + (a.m32 * b.m22) + (a.m33 * b.m32);
        r.m33 = (a.m30 * b.m03) + (a.m31 * b.m13) + (a.m32 * b.m23) + (a.m33 * b.m33);
        return r;
    }

    /// <summary>
    /// Returns w as it comes out, without the division that MultiplyPoint performs.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        (m.m00 * v.x) + (m.m01 * v.y) + (m.m02 * v.z) + (m.m03 * v.w),
        (m.m10 * v.x) + (m.m11 * v.y) + (m.m12 * v.z) + (m.m13 * v.w),
        (m.m20 * v.x) + (m.m21 * v.y) + (m.m22 * v.z) + (m.m23 * v.w),
        (m.m30 * v.x) + (m.m31 * v.y) + (m.m32 * v.z) + (m.m33 * v.w));

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 other) =>
        GetColumn(0).Equals(other.GetColumn(0)) && GetColumn(1).Equals(other.GetColumn(1)) &&
        GetColumn(2).Equals(other.GetColumn(2)) && GetColumn(3).Equals(other.GetColumn(3));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    /// <summary>
    /// Hashes the same four columns that Equals compares; the two have to change together.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    public override readonly string ToString()
    {
        // The invariant culture keeps the decimal point the same on every machine. Each row ends
        // with a newline, the last one included.
        CultureInfo c = CultureInfo.InvariantCulture;
        return string.Create(c, $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
    }
}
