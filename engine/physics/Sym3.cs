/*
 * Holds the six distinct entries of a symmetric tensor and converts between three forms: the
 * physics library's matrix, principal moments with a rotation, and the entries themselves. Tensors
 * are built by From, PointMass or FromPrincipal, combined with the operators, then leave through
 * ToJitter or Diagonalize. Diagonalize and FromPrincipal are inverses up to rounding. Nothing here
 * checks that a tensor is physically valid.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace StuntCycle.Engine.Physics;

/// <summary>A symmetric 3×3 matrix (inertia tensors), with principal-axis decomposition.</summary>
internal struct Sym3
{
    /// <summary>
    /// Upper triangle only; YX, ZX and ZY are implied. Doubles limit the rounding lost when tensors
    /// are added and subtracted before ToJitter narrows them.
    /// </summary>
    public double XX, XY, XZ, YY, YZ, ZZ;

    public static Sym3 From(in JSymmetricMatrix m) => new() { XX = m.M11, XY = m.M12, XZ = m.M13, YY = m.M22, YZ = m.M23, ZZ = m.M33 };

    public readonly JSymmetricMatrix ToJitter() => new((float)XX, (float)XY, (float)XZ, (float)YY, (float)YZ, (float)ZZ);

    /// <summary>Inertia of a point mass at offset d: m(|d|²E − d dᵀ) (the parallel-axis term).</summary>
    public static Sym3 PointMass(Vector3 d, double m)
    {
        // With d = (0, 2, 0) and m = 3, XX and ZZ are 12 and YY is 0, as the mass lies on the Y
        // axis.
        double x = d.X, y = d.Y, z = d.Z;
        return new Sym3 { XX = m * (y * y + z * z), YY = m * (x * x + z * z), ZZ = m * (x * x + y * y), XY = -m * x * y, XZ = -m * x * z, YZ = -m * y * z };
    }

    public static Sym3 FromPrincipal(Vector3 diag, Quaternion rot)
    {
        var s = new Sym3();
        for (int i = 0; i < 3; i++)
        {
            // Sums moment · e eᵀ over the rotated axes, so rot must be a unit quaternion or the
            // moments get scaled.
            var e = Vector3.Transform(i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ, rot);
            double d = i == 0 ? diag.X : i == 1 ? diag.Y : diag.Z;
            s.XX += d * e.X * e.X; s.YY += d * e.Y * e.Y; s.ZZ += d * e.Z * e.Z;
            s.XY += d * e.X * e.Y; s.XZ += d * e.X * e.Z; s.YZ += d * e.Y * e.Z;
        }
        return s;
    }

    public static Sym3 operator +(Sym3 a, Sym3 b) => new() { XX = a.XX + b.XX, XY = a.XY + b.XY, XZ = a.XZ + b.XZ, YY = a.YY + b.YY, YZ = a.YZ + b.YZ, ZZ = a.ZZ + b.ZZ };
    public static Sym3 operator -(Sym3 a, Sym3 b) => new() { XX = a.XX - b.XX, XY = a.XY - b.XY, XZ = a.XZ - b.XZ, YY = a.YY - b.YY, YZ = a.YZ - b.YZ, ZZ = a.ZZ - b.ZZ };
    public static Sym3 operator *(Sym3 a, double k) => new() { XX = a.XX * k, XY = a.XY * k, XZ = a.XZ * k, YY = a.YY * k, YZ = a.YZ * k, ZZ = a.ZZ * k };

    /// <summary>Jacobi rotations: principal moments and the rotation whose axes are the principal axes.</summary>
    public readonly void Diagonalize(out Vector3 diag, out Quaternion rotation)
    {
        var a = new double[3, 3] { { XX, XY, XZ }, { XY, YY, YZ }, { XZ, YZ, ZZ } };
        var v = new double[3, 3] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } };
        for (int sweep = 0; sweep < 32; sweep++)
        {
            double off = Math.Abs(a[0, 1]) + Math.Abs(a[0, 2]) + Math.Abs(a[1, 2]);
            double scale = Math.Abs(a[0, 0]) + Math.Abs(a[1, 1]) + Math.Abs(a[2, 2]);
            // The tolerance is relative to the diagonal; its floor lets an all-zero matrix stop at
            // once.
            if (off <= 1e-12 * Math.Max(scale, 1e-30)) break;
            for (int p = 0; p < 2; p++)
                for (int q = p + 1; q < 3; q++)
                {
                    if (Math.Abs(a[p, q]) < 1e-300) continue;
                    // Picks the smaller angle that zeroes a[p, q], at most 45°. Entries must be
                    // numbers, since Math.Sign throws on NaN.
                    double theta = (a[q, q] - a[p, p]) / (2 * a[p, q]);
                    double t = Math.Sign(theta) / (Math.Abs(theta) + Math.Sqrt(theta * theta + 1));
                    // Math.Sign(0) is 0, which would mean no rotation. Equal diagonals 2, 2 with
                    // off-diagonal 1 need 45° and become 1 and 3.
                    if (theta == 0) t = 1;
                    double c = 1 / Math.Sqrt(t * t + 1), s = t * c;
                    for (int k = 0; k < 3; k++)
                    {
                        double akp = a[k, p], akq = a[k, q];
                        a[k, p] = c * akp - s * akq; a[k, q] = s * akp + c * akq;
                    }
                    // Second half of JᵀAJ: it must read the columns already updated above.
                    for (int k = 0; k < 3; k++)
                    {
                        double apk = a[p, k], aqk = a[q, k];
                        a[p, k] = c * apk - s * aqk; a[q, k] = s * apk + c * aqk;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        double vkp = v[k, p], vkq = v[k, q];
                        v[k, p] = c * vkp - s * vkq; v[k, q] = s * vkp + c * vkq;
                    }
                }
        }
        // Moments stay unsorted, each matching the same column of v.
        diag = new Vector3((float)a[0, 0], (float)a[1, 1], (float)a[2, 2]);
        // Columns of v are the principal axes; make the basis right-handed for a proper rotation.
        var e0 = new Vector3((float)v[0, 0], (float)v[1, 0], (float)v[2, 0]);
        var e1 = new Vector3((float)v[0, 1], (float)v[1, 1], (float)v[2, 1]);
        var e2 = Vector3.Cross(e0, e1);
        // Axes go in as rows because System.Numerics multiplies row vectors, so the rotation takes
        // UnitX to e0, as FromPrincipal expects.
        var m = new Matrix4x4(e0.X, e0.Y, e0.Z, 0, e1.X, e1.Y, e1.Z, 0, e2.X, e2.Y, e2.Z, 0, 0, 0, 0, 1);
        rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
