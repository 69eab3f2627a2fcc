/*
 * Fixes the conventions of the Rotation helpers: Euler conversion in both directions, look and
 * from-to rotations, angles, interpolation and limited steps. Angles are in degrees, +Z is
 * forward, +Y is up and +X is right. Results are mostly judged by what they do to vectors, through
 * MathAssert, because q and -q are the same rotation and component comparison would reject correct
 * answers. Euler output also goes through AssertInRange, which holds it to one canonical range.
 */
using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Mathematics;

public class RotationTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Single-axis turns fix the handedness: +Y turns forward to right, +X pitches forward down,
    // +Z rolls right up.
    [Theory]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(0f, 180f, 0f, 1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    // Order z, then x, then y: pitch down first, then the heading turn leaves "down" alone...
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    // ...and carries up (already pitched to forward) round to right.
    [InlineData(90f, 90f, 0f, 0f, 1f, 0f, 1f, 0f, 0f)]
    // Roll right to up first, then the heading turn leaves it up.
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void FromEuler_TurnsAxesByTheEngineConvention(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Vector3 turned = Vector3.Transform(V(vx, vy, vz), Rotation.FromEuler(x, y, z));

        MathAssert.Near(V(ex, ey, ez), turned);
    }

    /// <summary>
    /// Multiplying System.Numerics quaternions applies the right-hand factor first, so the expected
    /// product rolls about Z, then pitches about X, then turns about Y. Inputs beyond a full turn,
    /// such as 725, must work without being wrapped by the caller.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-80f, 200f, -170f)]
    [InlineData(725f, -400f, 1000f)]
    public void FromEuler_ComposesYawOfPitchOfRoll(float x, float y, float z)
    {
        Quaternion expected = Rotation.AngleAxis(y, Vector3.UnitY) * Rotation.AngleAxis(x, Vector3.UnitX) * Rotation.AngleAxis(z, Vector3.UnitZ);

        // Both overloads are checked, so the vector form cannot drift from the three-float form.
        MathAssert.SameRotation(expected, Rotation.FromEuler(V(x, y, z)));
        MathAssert.SameRotation(expected, Rotation.FromEuler(x, y, z));
    }

    // Away from the poles the triple is unique up to whole turns, so the angles themselves must come back.
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-45f, 190f, 350f)]
    [InlineData(80f, -170f, 5f)]
    [InlineData(-89f, 359.5f, -179f)]
    [InlineData(1f, 720.25f, -0.5f)]
    [InlineData(89.5f, 33f, 44f)]
    public void ToEuler_RecoversUniqueTriples(float x, float y, float z)
    {
        Vector3 euler = Rotation.ToEuler(Rotation.FromEuler(x, y, z));

        // Compared modulo 360 because ToEuler returns wrapped values: an input pitch of -45 comes
        // back as 315.
        MathAssert.SameAngle(x, euler.X, 2e-3f);
        MathAssert.SameAngle(y, euler.Y, 2e-3f);
        MathAssert.SameAngle(z, euler.Z, 2e-3f);
        AssertInRange(euler);
    }

    // At the poles heading and roll share an axis: looking down (+90) the roll subtracts from the heading,
    // looking up (−90) it adds.
    [Theory]
    [InlineData(90f, 30f, 40f, 90f, 350f)]
    [InlineData(90f, 0f, 0f, 90f, 0f)]
    [InlineData(-90f, 10f, 20f, 270f, 30f)]
    [InlineData(270f, 100f, -30f, 270f, 70f)]
    [InlineData(450f, 0f, 90f, 90f, 270f)]
    public void ToEuler_AtPoles_FoldsRollIntoHeading(float x, float y, float z, float expectedX, float expectedY)
    {
        Quaternion q = Rotation.FromEuler(x, y, z);

        Vector3 euler = Rotation.ToEuler(q);

        // Worked cases: at pitch 90, heading 30 and roll 40 fold to 30 - 40 = -10, reported as
        // 350; at pitch -90, heading 10 and roll 20 fold to 30.
        MathAssert.SameAngle(expectedX, euler.X, 1e-3f);
        MathAssert.SameAngle(expectedY, euler.Y, 1e-3f);
        // Exact zero is required: with the whole turn moved into the heading, any leftover roll
        // would make the triple ambiguous again.
        Assert.Equal(0f, euler.Z);
        MathAssert.SameRotation(q, Rotation.FromEuler(euler), 1e-4f);
        AssertInRange(euler);
    }

    // Grid over all angles including the poles and just off them; the triple may differ, the rotation may not.
    [Fact]
    public void ToEuler_RoundTripsTheRotationForAGridOfAngles()
    {
        // With 20 headings and 13 rolls this gives 3120 rotations. Pitches such as 135 cannot come
        // back unchanged, since the result must lie within 90 of level; 135 returns as 45 with
        // heading and roll both turned by 180.
        float[] pitches = [-90f, -89.999f, -60f, -1f, 0f, 0.001f, 45f, 89.99f, 90f, 135f, 180f, 270f];
        for (float y = -180f; y <= 540f; y += 37.5f)
        {
            for (float z = -180f; z <= 180f; z += 29f)
            {
                foreach (float x in pitches)
                {
                    Quaternion q = Rotation.FromEuler(x, y, z);
                    Vector3 euler = Rotation.ToEuler(q);

                    AssertInRange(euler);
                    // Looser than the default tolerance because angles just off a pole, such as
                    // 89.99, lose precision on the way through ToEuler.
                    MathAssert.SameRotation(q, Rotation.FromEuler(euler), 2e-4f);
                }
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    [InlineData(3.5f)]
    [InlineData(1e-3f)]
    public void ToEuler_IgnoresScaleAndSignOfTheQuaternion(float scale)
    {
        Quaternion q = Rotation.FromEuler(20f, 130f, -40f);

        Vector3 euler = Rotation.ToEuler(Quaternion.Multiply(q, scale));

        // A plain distance works here because the expected angles, about 20, 130 and 320, lie far
        // from the wrap at 0 and 360.
        MathAssert.Near(Rotation.ToEuler(q), euler, 1e-3f);
    }

    [Fact]
    public void ToEuler_OfZeroQuaternion_IsZero()
    {
        // The default quaternion has all components zero, unlike Identity, and cannot be
        // normalised; the result must be zero angles instead of NaN.
        Assert.Equal(Vector3.Zero, Rotation.ToEuler(default));
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-0f, 0f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.75f, 359.75f)]
    [InlineData(-1e-6f, 0f)]
    public void NormalizeAngles_WrapsEachComponentIntoOneTurn(float degrees, float expected)
    {
        // One input drives three related cases. For -90 the components are -90, 90 and 90, which
        // must wrap to 270, 90 and 90.
        Vector3 normalized = Rotation.NormalizeAngles(V(degrees, degrees + 180f, -degrees));

        // X is compared without wrapping, so an answer of 360 in place of 0 fails. That matters
        // for -1e-6: adding 360 in float rounds to 360 itself, which lies outside the half-open
        // range.
        MathAssert.Near(expected, normalized.X, 1e-4f);
        MathAssert.SameAngle(expected + 180f, normalized.Y, 1e-4f);
        MathAssert.SameAngle(-expected, normalized.Z, 1e-4f);
        // The pitch limit is switched off because plain wrapping may leave X anywhere in the turn.
        AssertInRange(normalized, pitch: false);
        // Needs its own check, since -0 and 0 compare equal and would pass the tests above.
        Assert.False(float.IsNegative(normalized.X), "−0 must come back as 0");
    }

    /// <summary>
    /// Forward and hint need be neither unit length nor perpendicular. Forward wins and the hint
    /// gives way: forward (0, 0, 2) with hint (1, 1, 0) keeps forward exactly and gives an up of
    /// about (0.707, 0.707, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -5f, 0f, 1f, 0f)]
    [InlineData(3f, -4f, 2f, 0f, 1f, 0f)]
    [InlineData(0f, 0.9f, 0.1f, 0f, 1f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 2f, 1f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(-2f, 0.5f, 0f, 0f, 0f, 7f)]
    public void LookRotation_PointsForwardAndKeepsUpClosestToTheHint(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 forward = V(fx, fy, fz);
        Vector3 hint = V(ux, uy, uz);

        Quaternion q = Rotation.LookRotation(forward, hint);

        MathAssert.UnitAndFinite(q);
        Vector3 direction = Vector3.Normalize(forward);
        MathAssert.Near(direction, Vector3.Transform(Vector3.UnitZ, q));
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        // The closest unit vector to the hint that is perpendicular to forward is the hint's normalised
        // projection onto the plane across forward.
        MathAssert.Near(Vector3.Normalize(VectorMath.ProjectOnPlane(hint, direction)), up);
        MathAssert.Near(0f, Vector3.Dot(up, direction), 1e-5f);
    }

    /// <summary>
    /// The second case looks almost straight down, where +Y projected across forward leaves only
    /// about (0, 0.0001, 0.01); up must still come out well defined, close to +Z.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.2f, -1f)]
    [InlineData(0f, -1f, 0.01f)]
    public void LookRotation_DefaultsUpToPlusY(float fx, float fy, float fz)
    {
        Vector3 forward = V(fx, fy, fz);

        Quaternion q = Rotation.LookRotation(forward);

        MathAssert.Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        // Forward is passed here without normalising, so this relies on ProjectOnPlane allowing
        // for the length of the normal.
        MathAssert.Near(Vector3.Normalize(VectorMath.ProjectOnPlane(Vector3.UnitY, forward)), Vector3.Transform(Vector3.UnitY, q));
    }

    // Forward along (or against) the hint, or a zero hint, leaves the roll undetermined; the result must still be
    // a proper rotation pointing the right way.
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(2f, 2f, 2f, 1f, 1f, 1f)]
    public void LookRotation_WithUpParallelToForward_StillPointsForward(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 forward = V(fx, fy, fz);

        Quaternion q = Rotation.LookRotation(forward, V(ux, uy, uz));

        // Normalising the zero cross product of parallel vectors would give NaN, which this check
        // catches. Up is left unchecked because no particular roll is promised.
        MathAssert.UnitAndFinite(q);
        MathAssert.Near(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
    }

    /// <summary>
    /// A forward of length 1e-9 counts as no direction at all, just like zero. The result is
    /// compared exactly, so it has to be Identity itself and not its negation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1e-9f, 0f, 0f)]
    public void LookRotation_WithNoForward_IsIdentity(float fx, float fy, float fz)
    {
        Assert.Equal(Quaternion.Identity, Rotation.LookRotation(V(fx, fy, fz), Vector3.UnitY));
    }

    /// <summary>
    /// The result lies between 0 and 180 and has no sign: 0 to 270 is 90 the other way round, and
    /// 100 to -100 is 160, not 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 30f)]
    [InlineData(-10f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 270f, 90f)]
    [InlineData(0f, 360f, 0f)]
    [InlineData(45f, 45.01f, 0.01f)]
    [InlineData(100f, -100f, 160f)]
    public void Angle_IsTheShortestTurnBetweenTwoRotations(float a, float b, float expected)
    {
        Vector3 axis = Vector3.Normalize(V(1f, 2f, -1f));

        float angle = Rotation.Angle(Rotation.AngleAxis(a, axis), Rotation.AngleAxis(b, axis));

        // The tolerance is tight enough to protect small angles. For 0.01 the half-angle cosine
        // rounds to 1 in float, so an arccosine of it would give 0 and miss by more than 2e-3.
        MathAssert.Near(expected, angle, 2e-3f);
    }

    [Fact]
    public void Angle_IgnoresSignAndScale()
    {
        Quaternion q = Rotation.FromEuler(10f, 20f, 30f);

        Assert.Equal(0f, Rotation.Angle(q, Quaternion.Negate(q)), 3);
        Assert.Equal(0f, Rotation.Angle(q, Quaternion.Multiply(q, 4f)), 3);
        // The right-hand operand is q turned by a further -50 about X, so the answer is 50
        // whatever q is, provided the factor 0.5 and the negation drop out.
        MathAssert.Near(50f, Rotation.Angle(Quaternion.Multiply(q, 0.5f), Rotation.AngleAxis(-50f, Vector3.UnitX) * Quaternion.Negate(q)), 1e-3f);
    }

    // Turning about Y from a heading of 20° towards 100°: t picks the heading in between, clamped for Slerp.
    [Theory]
    [InlineData(0f, 20f, false)]
    [InlineData(1f, 100f, false)]
    [InlineData(0.5f, 60f, false)]
    [InlineData(0.25f, 40f, false)]
    [InlineData(-1f, 20f, false)]
    [InlineData(2f, 100f, false)]
    [InlineData(-1f, -60f, true)]
    [InlineData(2f, 180f, true)]
    [InlineData(1.5f, 140f, true)]
    public void Slerp_FollowsTheArcAtConstantRate(float t, float expectedHeading, bool unclamped)
    {
        Quaternion a = Rotation.AngleAxis(20f, Vector3.UnitY);
        // Stored with the opposite sign: interpolation must still take the short 80° way.
        Quaternion b = Quaternion.Negate(Rotation.AngleAxis(100f, Vector3.UnitY));

        // At t = -1 the clamped form stays at 20, while the unclamped one runs the 80 degree arc
        // backwards to 20 - 80 = -60.
        Quaternion q = unclamped ? Rotation.SlerpUnclamped(a, b, t) : Rotation.Slerp(a, b, t);

        MathAssert.UnitAndFinite(q);
        MathAssert.SameRotation(Rotation.AngleAxis(expectedHeading, Vector3.UnitY), q);
    }

    [Fact]
    public void Slerp_BetweenGeneralRotations_HitsBothEndsAndSplitsTheAngle()
    {
        Quaternion a = Rotation.FromEuler(10f, -40f, 70f);
        Quaternion b = Rotation.FromEuler(-60f, 150f, 5f);
        float total = Rotation.Angle(a, b);

        MathAssert.SameRotation(a, Rotation.Slerp(a, b, 0f));
        MathAssert.SameRotation(b, Rotation.Slerp(a, b, 1f));
        Quaternion third = Rotation.Slerp(a, b, 1f / 3f);
        // The two parts add up to the total, which is possible only on the shortest arc; checking
        // one part alone would accept points off it.
        MathAssert.Near(total / 3f, Rotation.Angle(a, third), 1e-2f);
        MathAssert.Near(total * 2f / 3f, Rotation.Angle(third, b), 1e-2f);
    }

    /// <summary>
    /// A negative limit turns away from the target and stops at the opposite rotation: from 0
    /// towards 90 with -500 ends at -90, which is 180 from the target. Equal start and target must
    /// stay put, without dividing by the zero angle between them.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]
    [InlineData(0f, 90f, 90f, 90f)]
    [InlineData(0f, 90f, 500f, 90f)]
    [InlineData(0f, 90f, 0f, 0f)]
    [InlineData(10f, -50f, 25f, -15f)]
    [InlineData(0f, 90f, -30f, -30f)]
    [InlineData(0f, 90f, -500f, -90f)]
    [InlineData(40f, 40f, 10f, 40f)]
    public void RotateTowards_StepsByAtMostTheLimit(float fromDegrees, float toDegrees, float maxDelta, float expectedDegrees)
    {
        Vector3 axis = Vector3.Normalize(V(0.2f, 1f, 0.3f));
        Quaternion from = Rotation.AngleAxis(fromDegrees, axis);
        Quaternion to = Rotation.AngleAxis(toDegrees, axis);

        Quaternion q = Rotation.RotateTowards(from, to, maxDelta);

        MathAssert.UnitAndFinite(q);
        MathAssert.SameRotation(Rotation.AngleAxis(expectedDegrees, axis), q, 2e-5f);
    }

    [Fact]
    public void RotateTowards_RepeatedSteps_ArriveWithoutOvershoot()
    {
        Quaternion from = Rotation.FromEuler(5f, 10f, 15f);
        Quaternion to = Rotation.FromEuler(-70f, 200f, 40f);
        float remaining = Rotation.Angle(from, to);
        // Full steps of 7 and one shorter last step. If the two rotations are changed, keep their
        // angle clear of a multiple of 7, where rounding could add or drop a step.
        int expectedSteps = (int)MathF.Ceiling(remaining / 7f);
        Quaternion current = from;
        int steps = 0;

        // Two rotations are at most 180 apart, so 26 steps are enough; the cap of 100 keeps a
        // failure to converge from hanging the run.
        while (remaining > 1e-3f && steps < 100)
        {
            current = Rotation.RotateTowards(current, to, 7f);
            float next = Rotation.Angle(current, to);
            // Progress is bounded on both sides: the angle must shrink, but by no more than 7 plus
            // a little rounding.
            Assert.True(next < remaining && next >= remaining - 7f - 1e-2f, $"Step {steps}: {remaining} → {next}");
            remaining = next;
            steps++;
        }

        Assert.Equal(expectedSteps, steps);
        // Tighter than the default, so the last step has to land on the target without keeping the
        // error gathered on the way.
        MathAssert.SameRotation(to, current, 1e-6f);
    }

    /// <summary>
    /// Opposite directions have a zero cross product and so no axis of their own; any perpendicular
    /// axis will do, but the turn must be 180. The last row is nearly opposite, where the cross
    /// product is small and easily loses precision.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 2f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(0.6f, 0.8f, 0f, -0.6f, -0.8f, 0f)]
    [InlineData(1f, 2f, 3f, -3f, 0.5f, 2f)]
    [InlineData(1f, 2f, 3f, -1f, -2f, -2.999f)]
    public void FromToRotation_IsTheShortestTurnBetweenDirections(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 from = V(ax, ay, az);
        Vector3 to = V(bx, by, bz);

        Quaternion q = Rotation.FromToRotation(from, to);

        MathAssert.UnitAndFinite(q);
        MathAssert.Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q), 1e-5f);
        // Many rotations carry one direction onto the other, with different twists about the
        // target. The one whose angle equals the angle between the vectors is the shortest, so
        // this rules the twisted ones out.
        MathAssert.Near(VectorMath.Angle(from, to), Rotation.Angle(Quaternion.Identity, q), 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 0f)]
    public void FromToRotation_WithAZeroVector_IsIdentity(float ax, float ay, float az, float bx, float by, float bz)
    {
        Assert.Equal(Quaternion.Identity, Rotation.FromToRotation(V(ax, ay, az), V(bx, by, bz)));
    }

    /// <summary>
    /// The axis may have any length: 120 about (1, 1, 1) carries +X to +Y, and 810 acts as 90. A
    /// zero axis must leave the vector alone and still yield a unit quaternion.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 5f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(-90f, 0f, 1f, 0f, 0f, 0f, 1f, -1f, 0f, 0f)]
    [InlineData(120f, 1f, 1f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(810f, 0f, 1f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(45f, 0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 1f)]
    public void AngleAxis_TurnsAboutTheNormalisedAxis(float degrees, float ax, float ay, float az, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        Quaternion q = Rotation.AngleAxis(degrees, V(ax, ay, az));

        MathAssert.UnitAndFinite(q);
        MathAssert.Near(V(ex, ey, ez), Vector3.Transform(V(vx, vy, vz), q));
    }

    /// <summary>
    /// Checks the canonical Euler range. The upper bound is exclusive so that 0 and 360 cannot both
    /// stand for the same angle; NaN fails too, as its comparisons are false.
    /// </summary>
    private static void AssertInRange(Vector3 euler, bool pitch = true)
    {
        foreach (float angle in new[] { euler.X, euler.Y, euler.Z })
        {
            Assert.True(angle >= 0f && angle < 360f, $"Angle {angle} outside [0, 360)");
        }

        if (pitch)
        {
            // Pitches from -90 up to 0 appear as 270 up to 360 after wrapping, hence two separate
            // intervals.
            Assert.True(euler.X <= 90f || euler.X >= 270f, $"Pitch {euler.X} outside [0, 90] ∪ [270, 360)");
        }
    }
}
