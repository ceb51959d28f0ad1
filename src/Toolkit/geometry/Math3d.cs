using System.Numerics;
using Slingtown.Engine;

namespace Quillon;

/// <summary>
/// Geometry routines shared by tools and effects: vector lengths, rotation arithmetic, line and plane
/// intersections, projections, signed angles, object alignment, pointer distances on screen, segment and
/// rectangle tests, acceleration estimates, straight-line functions and Catmull-Rom splines.
/// Degenerate input gives neutral results (false with zeroed outputs) or runs on into infinities; nothing throws.
/// </summary>
public static class Math3d
{
    // The helper pair and the sample registers belong to the running game.
    sealed class State
    {
        internal Transform? tempChild;
        internal Transform? tempParent;

        internal Vector3[]? positionRegister;
        internal float[]? posTimeRegister;
        internal int positionSamplesTaken;

        internal Quaternion[]? rotationRegister;
        internal float[]? rotTimeRegister;
        internal int rotationSamplesTaken;
    }

    static State G => EngineRuntime.Current.Service<State>();

    // ---------- set-up ----------

    /// <summary>Creates the hidden helper pair that <see cref="TransformWithParent"/> poses. A second call makes a new pair.</summary>
    public static void Init()
    {
        var child = new SceneObject("Math3d_TempChild");
        var parent = new SceneObject("Math3d_TempParent");
        foreach (var o in new[] { child, parent }) o.Flags |= ObjectFlags.Hidden | ObjectFlags.NotSaved;
        child.Transform.SetParent(parent.Transform, false);
        EngineRuntime.Current.Scenes.KeepAcrossScenes(parent);
        G.tempChild = child.Transform;
        G.tempParent = parent.Transform;
    }

    // ---------- vectors and rotations ----------

    /// <summary>The unit vector, or zero for a vector of length 1e-5 or less.</summary>
    internal static Vector3 Unit(Vector3 v)
    {
        var l = v.Length();
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static Vector3 AddVectorLength(Vector3 vector, float size)
    {
        var magnitude = vector.Length();
        return vector * ((magnitude + size) / magnitude);
    }

    public static Vector3 SetVectorLength(Vector3 vector, float size) => Unit(vector) * size;

    /// <summary>The rotation that takes A to B: A⁻¹·B.</summary>
    public static Quaternion SubtractRotation(Quaternion B, Quaternion A) => Quaternion.Inverse(A) * B;

    public static Quaternion AddRotation(Quaternion A, Quaternion B) => A * B;

    public static Vector3 TransformDirectionMath(Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    public static Vector3 InverseTransformDirectionMath(Quaternion rotation, Vector3 vector) =>
        Vector3.Transform(vector, Quaternion.Inverse(rotation));

    public static Vector3 RotateVectorFromTo(Quaternion from, Quaternion to, Vector3 vector)
    {
        var inv = Quaternion.Inverse(from);
        var local = Vector3.Transform(vector, inv);
        return Vector3.Transform(Vector3.Transform(local, inv * to), from);
    }

    public static Vector3 GetForwardVector(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 GetUpVector(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 GetRightVector(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>
    /// The rotation of a transform matrix. Our matrices carry row vectors (System.Numerics), so the images of
    /// the forward and up axes are the third and second rows.
    /// </summary>
    public static Quaternion QuaternionFromMatrix(Matrix4x4 m) =>
        MathX.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));

    /// <summary>The translation of a transform matrix: its fourth row with row vectors.</summary>
    public static Vector3 PositionFromMatrix(Matrix4x4 m) => new(m.M41, m.M42, m.M43);

    // ---------- lines and planes ----------

    /// <summary>Line where two planes meet; false (linePoint zero) when they are parallel or under about 4.4 degrees apart.</summary>
    public static bool PlanePlaneIntersection(out Vector3 linePoint, out Vector3 lineVec, Vector3 plane1Normal, Vector3 plane1Position,
        Vector3 plane2Normal, Vector3 plane2Position)
    {
        linePoint = Vector3.Zero;
        lineVec = Vector3.Cross(plane1Normal, plane2Normal);
        var ldir = Vector3.Cross(plane2Normal, lineVec);
        var denominator = Vector3.Dot(plane1Normal, ldir);
        if (MathF.Abs(denominator) > 0.006f)
        {
            var t = Vector3.Dot(plane1Normal, plane1Position - plane2Position) / denominator;
            linePoint = plane2Position + ldir * t;
            return true;
        }
        return false;
    }

    public static bool LinePlaneIntersection(out Vector3 intersection, Vector3 linePoint, Vector3 lineVec, Vector3 planeNormal, Vector3 planePoint)
    {
        intersection = Vector3.Zero;
        var dotNumerator = Vector3.Dot(planePoint - linePoint, planeNormal);
        var dotDenominator = Vector3.Dot(lineVec, planeNormal);
        if (dotDenominator == 0f) return false;
        intersection = linePoint + SetVectorLength(lineVec, dotNumerator / dotDenominator);
        return true;
    }

    /// <summary>Where two coplanar, non-parallel lines meet; false with a zero point otherwise.</summary>
    public static bool LineLineIntersection(out Vector3 intersection, Vector3 linePoint1, Vector3 lineVec1, Vector3 linePoint2, Vector3 lineVec2)
    {
        var lineVec3 = linePoint2 - linePoint1;
        var crossVec1and2 = Vector3.Cross(lineVec1, lineVec2);
        var crossVec3and2 = Vector3.Cross(lineVec3, lineVec2);
        var planarFactor = Vector3.Dot(lineVec3, crossVec1and2);
        if (MathF.Abs(planarFactor) < 0.0001f && crossVec1and2.LengthSquared() > 0.0001f)
        {
            var s = Vector3.Dot(crossVec3and2, crossVec1and2) / crossVec1and2.LengthSquared();
            intersection = linePoint1 + lineVec1 * s;
            return true;
        }
        intersection = Vector3.Zero;
        return false;
    }

    public static bool ClosestPointsOnTwoLines(out Vector3 closestPointLine1, out Vector3 closestPointLine2, Vector3 linePoint1, Vector3 lineVec1,
        Vector3 linePoint2, Vector3 lineVec2)
    {
        closestPointLine1 = Vector3.Zero;
        closestPointLine2 = Vector3.Zero;
        var a = Vector3.Dot(lineVec1, lineVec1);
        var b = Vector3.Dot(lineVec1, lineVec2);
        var e = Vector3.Dot(lineVec2, lineVec2);
        var d = a * e - b * b;
        if (d == 0f) return false;
        var r = linePoint1 - linePoint2;
        var c = Vector3.Dot(lineVec1, r);
        var f = Vector3.Dot(lineVec2, r);
        var s = (b * f - c * e) / d;
        var t = (a * f - c * b) / d;
        closestPointLine1 = linePoint1 + lineVec1 * s;
        closestPointLine2 = linePoint2 + lineVec2 * t;
        return true;
    }

    /// <summary>The plane through three points: unit normal and the triangle's centroid (where two medians meet).</summary>
    public static void PlaneFrom3Points(out Vector3 planeNormal, out Vector3 planePoint, Vector3 pointA, Vector3 pointB, Vector3 pointC)
    {
        planeNormal = Vector3.Zero;
        planePoint = Vector3.Zero;
        var ab = pointB - pointA;
        var ac = pointC - pointA;
        planeNormal = Unit(Vector3.Cross(ab, ac));
        var middleAB = pointA + ab / 2f;
        var middleAC = pointA + ac / 2f;
        if (ClosestPointsOnTwoLines(out var p1, out _, middleAB, pointC - middleAB, middleAC, pointB - middleAC))
            planePoint = p1;
    }

    // ---------- projections, sides, distances ----------

    public static Vector3 ProjectPointOnLine(Vector3 linePoint, Vector3 lineVec, Vector3 point) =>
        linePoint + lineVec * Vector3.Dot(point - linePoint, lineVec);

    /// <summary>0 on the segment, 1 at or behind linePoint1, 2 beyond linePoint2.</summary>
    public static int PointOnWhichSideOfLineSegment(Vector3 linePoint1, Vector3 linePoint2, Vector3 point)
    {
        var lineVec = linePoint2 - linePoint1;
        var pointVec = point - linePoint1;
        if (Vector3.Dot(pointVec, lineVec) > 0f)
            return pointVec.Length() <= lineVec.Length() ? 0 : 2;
        return 1;
    }

    public static Vector3 ProjectPointOnLineSegment(Vector3 linePoint1, Vector3 linePoint2, Vector3 point)
    {
        var projected = ProjectPointOnLine(linePoint1, Unit(linePoint2 - linePoint1), point);
        return PointOnWhichSideOfLineSegment(linePoint1, linePoint2, projected) switch
        {
            1 => linePoint1,
            2 => linePoint2,
            _ => projected,
        };
    }

    public static float SignedDistancePlanePoint(Vector3 planeNormal, Vector3 planePoint, Vector3 point) =>
        Vector3.Dot(planeNormal, point - planePoint);

    public static Vector3 ProjectPointOnPlane(Vector3 planeNormal, Vector3 planePoint, Vector3 point)
    {
        var distance = -SignedDistancePlanePoint(planeNormal, planePoint, point);
        return point + SetVectorLength(planeNormal, distance);
    }

    public static Vector3 ProjectVectorOnPlane(Vector3 planeNormal, Vector3 vector) =>
        vector - planeNormal * Vector3.Dot(vector, planeNormal);

    // ---------- angles ----------

    public static float SignedDotProduct(Vector3 vectorA, Vector3 vectorB, Vector3 normal) =>
        Vector3.Dot(Vector3.Cross(normal, vectorA), vectorB);

    /// <summary>Degrees between the two vectors, negative when otherVector lies clockwise of the reference about the normal.</summary>
    public static float SignedVectorAngle(Vector3 referenceVector, Vector3 otherVector, Vector3 normal)
    {
        var angle = Angle(referenceVector, otherVector);
        var side = Vector3.Dot(Vector3.Cross(normal, referenceVector), otherVector);
        return side < 0f ? -angle : angle;
    }

    /// <summary>Unsigned angle in degrees; 0 when either vector is (nearly) zero.</summary>
    static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * MathX.Rad2Deg;
    }

    /// <summary>Radians between a vector and a plane given by its normal; the dot product is taken as it comes.</summary>
    public static float AngleVectorPlane(Vector3 vector, Vector3 normal) => 1.5707964f - MathF.Acos(Vector3.Dot(vector, normal));

    public static float DotProductAngle(Vector3 vec1, Vector3 vec2) => MathF.Acos(Math.Clamp(Vector3.Dot(vec1, vec2), -1f, 1f));

    // ---------- scene objects ----------

    /// <summary>Turns the object so that its own customForward/customUp pair lines up with alignWithVector/alignWithNormal.</summary>
    public static void LookRotationExtended(SceneObject gameObjectInOut, Vector3 alignWithVector, Vector3 alignWithNormal, Vector3 customForward, Vector3 customUp)
    {
        var rotationA = MathX.LookRotation(alignWithVector, alignWithNormal);
        var rotationB = MathX.LookRotation(customForward, customUp);
        gameObjectInOut.Transform.Rotation = rotationA * Quaternion.Inverse(rotationB);
    }

    /// <summary>Aligns the object's local triangle (forward, normal, position) with a world one.</summary>
    public static void PreciseAlign(SceneObject gameObjectInOut, Vector3 alignWithVector, Vector3 alignWithNormal, Vector3 alignWithPosition,
        Vector3 triangleForward, Vector3 triangleNormal, Vector3 trianglePosition)
    {
        LookRotationExtended(gameObjectInOut, alignWithVector, alignWithNormal, triangleForward, triangleNormal);
        var t = gameObjectInOut.Transform;
        var trianglePositionWorld = t.TransformPoint(trianglePosition);
        t.Position += alignWithPosition - trianglePositionWorld;
    }

    public static void VectorsToTransform(SceneObject gameObjectInOut, Vector3 positionVector, Vector3 directionVector, Vector3 normalVector)
    {
        gameObjectInOut.Transform.Position = positionVector;
        gameObjectInOut.Transform.Rotation = MathX.LookRotation(directionVector, normalVector);
    }

    /// <summary>Where a child that started at a pose under a parent at a start pose ends up when the parent moves to a new pose.</summary>
    public static void TransformWithParent(out Quaternion childRotation, out Vector3 childPosition, Quaternion parentRotation, Vector3 parentPosition,
        Quaternion startParentRotation, Vector3 startParentPosition, Quaternion startChildRotation, Vector3 startChildPosition)
    {
        childRotation = Quaternion.Identity;
        childPosition = Vector3.Zero;
        // Called before Init, or after the helpers were destroyed: make them rather than fail.
        var g = G;
        if (g.tempParent == null || g.tempChild == null || g.tempParent.SceneObject.IsDestroyed || g.tempChild.SceneObject.IsDestroyed) Init();
        var parent = g.tempParent!;
        var child = g.tempChild!;
        parent.Position = startParentPosition;
        parent.Rotation = startParentRotation;
        parent.LocalScale = Vector3.One;
        child.Position = startChildPosition;
        child.Rotation = startChildRotation;
        child.LocalScale = Vector3.One;
        parent.Position = parentPosition;
        parent.Rotation = parentRotation;
        childRotation = child.Rotation;
        childPosition = child.Position;
    }

    // ---------- pointer on screen ----------

    /// <summary>Pixels from the pointer to a world segment as the main camera shows it.</summary>
    public static float MouseDistanceToLine(Vector3 linePoint1, Vector3 linePoint2)
    {
        var cam = Camera.Main;
        if (cam == null) { Log.Error("Math3d: no main camera to measure the pointer against"); return 0f; }
        var mouse = new Vector3(Pointer.Position, 0f);
        var screenPos1 = cam.WorldToScreenPoint(linePoint1);
        var screenPos2 = cam.WorldToScreenPoint(linePoint2);
        var projected = ProjectPointOnLineSegment(screenPos1, screenPos2, mouse);
        projected.Z = 0f;
        return (projected - mouse).Length();
    }

    /// <summary>Pixels from the pointer to the edge of a circle of <paramref name="radius"/> pixels around a world point.</summary>
    public static float MouseDistanceToCircle(Vector3 point, float radius)
    {
        var cam = Camera.Main;
        if (cam == null) { Log.Error("Math3d: no main camera to measure the pointer against"); return 0f; }
        var mouse = new Vector3(Pointer.Position, 0f);
        var screenPos = cam.WorldToScreenPoint(point);
        screenPos.Z = 0f;
        return (screenPos - mouse).Length() - radius;
    }

    // ---------- rectangles and segments ----------

    /// <summary>Corners A, B, C, D go round the rectangle (C opposite A); note the argument order A, C, B, D.</summary>
    public static bool IsPointInRectangle(Vector3 point, Vector3 rectA, Vector3 rectC, Vector3 rectB, Vector3 rectD)
    {
        var vector = rectC - rectA;
        var size = -(vector.Length() / 2f);
        var middle = rectA + AddVectorLength(vector, size);
        var vectorAB = rectB - rectA;
        var vectorAD = rectD - rectA;
        var width = vectorAB.Length() / 2f;
        var height = vectorAD.Length() / 2f;
        var alongAB = ProjectPointOnLine(middle, Unit(vectorAB), point);
        var alongAD = ProjectPointOnLine(middle, Unit(vectorAD), point);
        return (alongAB - point).Length() <= height && (alongAD - point).Length() <= width;
    }

    public static bool IsLineInRectangle(Vector3 linePoint1, Vector3 linePoint2, Vector3 rectA, Vector3 rectB, Vector3 rectC, Vector3 rectD)
    {
        if (IsPointInRectangle(linePoint1, rectA, rectC, rectB, rectD) || IsPointInRectangle(linePoint2, rectA, rectC, rectB, rectD)) return true;
        return AreLineSegmentsCrossing(linePoint1, linePoint2, rectA, rectB) || AreLineSegmentsCrossing(linePoint1, linePoint2, rectB, rectC)
            || AreLineSegmentsCrossing(linePoint1, linePoint2, rectC, rectD) || AreLineSegmentsCrossing(linePoint1, linePoint2, rectD, rectA);
    }

    public static bool AreLineSegmentsCrossing(Vector3 pointA1, Vector3 pointA2, Vector3 pointB1, Vector3 pointB2)
    {
        if (!ClosestPointsOnTwoLines(out var closestA, out var closestB, pointA1, Unit(pointA2 - pointA1), pointB1, Unit(pointB2 - pointB1)))
            return false;
        return PointOnWhichSideOfLineSegment(pointA1, pointA2, closestA) == 0 && PointOnWhichSideOfLineSegment(pointB1, pointB2, closestB) == 0;
    }

    // ---------- motion sampling ----------

    /// <summary>
    /// Feeds one position sample (stamped with the game clock) and, once <paramref name="samples"/> have been
    /// taken, estimates the acceleration from the register. The register's length is fixed by the first call.
    /// </summary>
    public static bool LinearAcceleration(out Vector3 vector, Vector3 position, int samples)
    {
        vector = Vector3.Zero;
        samples = Math.Max(samples, 3);
        var g = G;
        if (g.positionRegister == null || g.posTimeRegister == null)
        {
            g.positionRegister = new Vector3[samples];
            g.posTimeRegister = new float[samples];
        }
        var len = g.positionRegister.Length;
        Array.Copy(g.positionRegister, 1, g.positionRegister, 0, len - 1);
        Array.Copy(g.posTimeRegister, 1, g.posTimeRegister, 0, len - 1);
        g.positionRegister[len - 1] = position;
        g.posTimeRegister[len - 1] = Time.GameTime;
        g.positionSamplesTaken++;
        if (g.positionSamplesTaken < samples) return false;

        var sum = Vector3.Zero;
        for (int i = 0; i <= len - 3; i++)
        {
            var dt1 = g.posTimeRegister[i + 1] - g.posTimeRegister[i];
            var dt2 = g.posTimeRegister[i + 2] - g.posTimeRegister[i + 1];
            if (dt1 == 0f || dt2 == 0f) return false;
            var v1 = (g.positionRegister[i + 1] - g.positionRegister[i]) / dt1;
            var v2 = (g.positionRegister[i + 2] - g.positionRegister[i + 1]) / dt2;
            sum += v2 - v1;
        }
        vector = sum / (len - 2) / MeanStep(g.posTimeRegister);
        return true;
    }

    /// <summary>Same as <see cref="LinearAcceleration"/> for rotations, in degrees per second per second, with its own register.</summary>
    public static bool AngularAcceleration(out Vector3 vector, Quaternion rotation, int samples)
    {
        vector = Vector3.Zero;
        samples = Math.Max(samples, 3);
        var g = G;
        if (g.rotationRegister == null || g.rotTimeRegister == null)
        {
            g.rotationRegister = new Quaternion[samples];
            g.rotTimeRegister = new float[samples];
        }
        var len = g.rotationRegister.Length;
        Array.Copy(g.rotationRegister, 1, g.rotationRegister, 0, len - 1);
        Array.Copy(g.rotTimeRegister, 1, g.rotTimeRegister, 0, len - 1);
        g.rotationRegister[len - 1] = rotation;
        g.rotTimeRegister[len - 1] = Time.GameTime;
        g.rotationSamplesTaken++;
        if (g.rotationSamplesTaken < samples) return false;

        var sum = Vector3.Zero;
        for (int i = 0; i <= len - 3; i++)
        {
            var dt1 = g.rotTimeRegister[i + 1] - g.rotTimeRegister[i];
            var dt2 = g.rotTimeRegister[i + 2] - g.rotTimeRegister[i + 1];
            if (dt1 == 0f || dt2 == 0f) return false;
            var v1 = RotDiffToSpeedVec(SubtractRotation(g.rotationRegister[i + 1], g.rotationRegister[i]), dt1);
            var v2 = RotDiffToSpeedVec(SubtractRotation(g.rotationRegister[i + 2], g.rotationRegister[i + 1]), dt2);
            sum += v2 - v1;
        }
        vector = sum / (len - 2) / MeanStep(g.rotTimeRegister);
        return true;
    }

    /// <summary>
    /// Each velocity difference spans one sample step, so the mean difference is divided by the mean step;
    /// dividing by the whole span of the register would shrink the estimate by the number of steps.
    /// </summary>
    static float MeanStep(float[] times) => (times[^1] - times[0]) / (times.Length - 1);

    /// <summary>Forgets both sample registers, so the next call starts afresh (tests and a new session).</summary>
    internal static void ResetAccelerationRegisters()
    {
        var g = G;
        g.positionRegister = null; g.posTimeRegister = null; g.positionSamplesTaken = 0;
        g.rotationRegister = null; g.rotTimeRegister = null; g.rotationSamplesTaken = 0;
    }

    /// <summary>Euler angles of a rotation step, each folded into (−180, 180], over the time it took.</summary>
    public static Vector3 RotDiffToSpeedVec(Quaternion rotation, float deltaTime)
    {
        var e = MathX.ToEuler(rotation);
        static float Fold(float a) => a > 180f ? a - 360f : a;
        return new Vector3(Fold(e.X) / deltaTime, Fold(e.Y) / deltaTime, Fold(e.Z) / deltaTime);
    }

    // ---------- straight lines ----------

    public static float LinearFunction2DBasic(float x, float Qx, float Qy) => x * (Qy / Qx);

    public static float LinearFunction2DFull(float x, float Px, float Py, float Qx, float Qy) => (x - Px) * ((Qy - Py) / (Qx - Px)) + Py;

    // ---------- Catmull-Rom splines ----------

    /// <summary>A point of the spline through cPoints[1] .. cPoints[n − 2]; (0, 0) with three points or fewer.</summary>
    public static Vector2 GetPointOnSpline(float percentage, Vector2[] cPoints)
    {
        var n = cPoints.Length;
        if (n <= 3) return Vector2.Zero;
        var t = (n - 3) * percentage;
        var i = Math.Min((int)MathF.Floor(t), n - 4);
        var u = t - i;
        Vector2 p0 = cPoints[i], p1 = cPoints[i + 1], p2 = cPoints[i + 2], p3 = cPoints[i + 3];
        return 0.5f * (2f * p1 + (-p0 + p2) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * (u * u) + (-p0 + 3f * p1 - 3f * p2 + p3) * (u * u * u));
    }

    /// <summary>Percentages (for <see cref="GetPointOnSpline"/>) at which the infinite line through linePoints[0..1] crosses the spline.</summary>
    public static float[] GetLineSplineIntersections(Vector2[] linePoints, Vector2[] cPoints)
    {
        var result = new List<float>();
        var n = cPoints.Length;
        if (n < 4 || linePoints.Length < 2) return result.ToArray();
        float x0 = linePoints[0].X, y0 = linePoints[0].Y, x1 = linePoints[1].X, y1 = linePoints[1].Y;
        float alpha = y0 - y1, beta = x1 - x0, gamma = (y1 - y0) * x0 + y0 * (x0 - x1);
        float Dot(Vector2 v) => alpha * v.X + beta * v.Y;
        var k = n - 3;
        for (int i = 0; i < k; i++)
        {
            Vector2 p0 = cPoints[i], p1 = cPoints[i + 1], p2 = cPoints[i + 2], p3 = cPoints[i + 3];
            var A = 0.5f * Dot(3f * p1 - p0 - 3f * p2 + p3);
            var B = 0.5f * Dot(2f * p0 - 5f * p1 + 4f * p2 - p3);
            var C = 0.5f * Dot(p2 - p0);
            var D = Dot(p1) + gamma;
            float r1, r2, r3 = float.NaN;
            // Evenly spaced points along the line's normal make the cubic term vanish (or nearly): the
            // cubic formula would divide by it, so solve the quadratic or linear equation left over.
            var scale = MathF.Abs(A) + MathF.Abs(B) + MathF.Abs(C) + MathF.Abs(D);
            if (MathF.Abs(A) <= 1e-6f * scale) SolveQuadratic(out _, out r1, out r2, B, C, D, scale);
            else SolveCubic(out _, out r1, out r2, out r3, A, B, C, D);
            float from = i / (float)k, to = (i + 1) / (float)k;
            foreach (var root in new[] { r1, r2, r3 })
                if (root >= 0f && root <= 1f) result.Add(from + (to - from) * root);
        }
        return result.ToArray();
    }

    /// <summary>b·x² + c·x + d = 0, roots ascending; NaN for a root that does not exist. Linear when b vanishes.</summary>
    static void SolveQuadratic(out int nRoots, out float x1, out float x2, float b, float c, float d, float scale)
    {
        x1 = x2 = float.NaN;
        nRoots = 0;
        if (MathF.Abs(b) <= 1e-6f * scale)
        {
            if (MathF.Abs(c) <= 1e-6f * scale) return; // constant: no crossing, or the line runs along the curve
            x1 = -d / c;
            nRoots = 1;
            return;
        }
        var disc = c * c - 4f * b * d;
        if (disc < 0f) return;
        if (disc == 0f) { x1 = -c / (2f * b); nRoots = 1; return; }
        // The form that avoids cancelling two close numbers.
        var q = -0.5f * (c + MathF.CopySign(MathF.Sqrt(disc), c));
        float ra = q / b, rb = d / q;
        x1 = MathF.Min(ra, rb);
        x2 = MathF.Max(ra, rb);
        nRoots = 2;
    }

    /// <summary>Real roots of a·x³ + b·x² + c·x + d = 0 (a ≠ 0); NaN for the two missing roots when there is one.</summary>
    internal static void SolveCubic(out int nRoots, out float x1, out float x2, out float x3, float a, float b, float c, float d)
    {
        var b1 = b / a;
        var c1 = c / a;
        var d1 = d / a;
        var q = (3f * c1 - b1 * b1) / 9f;
        var r = (9f * b1 * c1 - 27f * d1 - 2f * b1 * b1 * b1) / 54f;
        var disc = q * q * q + r * r;
        var s = b1 / 3f;
        if (disc < 0f)
        {
            nRoots = 3;
            // Rounding can push the ratio a hair past ±1.
            var theta = MathF.Acos(Math.Clamp(r / MathF.Sqrt(-q * q * q), -1f, 1f));
            var rr = 2f * MathF.Sqrt(-q);
            x1 = rr * MathF.Cos(theta / 3f) - s;
            x2 = rr * MathF.Cos((theta + 6.2831855f) / 3f) - s;
            x3 = rr * MathF.Cos((theta + 12.566371f) / 3f) - s;
        }
        else if (disc > 0f)
        {
            nRoots = 1;
            var sq = MathF.Sqrt(disc);
            x1 = CubeRoot(r + sq) + CubeRoot(r - sq) - s;
            x2 = x3 = float.NaN;
        }
        else
        {
            // A single and a double root: 2∛R − s and −∛R − s.
            nRoots = 3;
            var cr = CubeRoot(r);
            x1 = 2f * cr - s;
            x2 = x3 = -cr - s;
        }
    }

    internal static float CubeRoot(float d) => d < 0f ? -MathF.Pow(-d, 0.33333334f) : MathF.Pow(d, 0.33333334f);
}
