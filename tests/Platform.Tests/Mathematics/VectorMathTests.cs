/*
 * Checks the vector helpers of VectorMath by calling them directly, with no state shared between
 * tests. In the theories a row lists the input components and then what is expected, and V builds
 * the vectors from them. The movement tests feed each result back in as the next position and
 * check a property of the path as well as where it ends. MathAssert.Near compares where rounding
 * is expected, Assert.Equal where the result has to be exact. The signed angle and direction tests
 * also turn vectors with Rotation.AngleAxis, which ties the sign of an angle to the rotation
 * convention.
 */
using System.Numerics;
using Tidewharf.Platform.Mathematics;

namespace Tidewharf.Platform.Tests.Mathematics;

public class VectorMathTests
{
    /// <summary>
    /// Attribute arguments must be constants, so the rows carry loose floats and the vectors are
    /// put together here.
    /// </summary>
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// The target (3, 4, 0) is 5 away, so a step of 2 covers 2/5 of the way and gives (1.2, 1.6,
    /// 0); steps of 5 and 50 both end on it. The fourth row starts on the target, where dividing by
    /// the distance would give NaN. The last row has a negative step, which moves away from the
    /// target.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 2f, 1.2f, 1.6f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 5f, 3f, 4f, 0f)]
    [InlineData(0f, 0f, 0f, 3f, 4f, 0f, 50f, 3f, 4f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 2f, 1f, 1f, 1f)]
    [InlineData(1f, 2f, 3f, 1f, 2f, -7f, 4f, 1f, 2f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, -1f, 0f, 0f, -1f)]
    public void MoveTowards_StepsAlongTheLineAndNeverPassesTheTarget(float cx, float cy, float cz, float tx, float ty, float tz, float maxDelta, float ex, float ey, float ez)
    {
        Vector3 target = V(tx, ty, tz);

        Vector3 moved = VectorMath.MoveTowards(V(cx, cy, cz), target, maxDelta);

        MathAssert.Near(V(ex, ey, ez), moved);
        // Near would accept a small remainder, so a step that covers the whole distance is also
        // compared exactly.
        if (maxDelta >= Vector3.Distance(V(cx, cy, cz), target)) Assert.Equal(target, moved);
    }

    [Fact]
    public void MoveTowards_RepeatedSteps_LandExactlyOnTheTarget()
    {
        Vector3 current = V(-3f, 7f, 2f);
        Vector3 target = V(4f, -1f, 9f);
        float previous = Vector3.Distance(current, target);

        // The distance is the square root of 162, about 12.7, so 1.3 per step arrives in the tenth
        // step. The remaining steps start on the target and must stay there.
        for (int i = 0; i < 20; i++)
        {
            current = VectorMath.MoveTowards(current, target, 1.3f);
            float distance = Vector3.Distance(current, target);
            Assert.True(distance <= previous, $"Step {i} moved away");
            previous = distance;
        }

        Assert.Equal(target, current);
    }

    /// <summary>
    /// The first row runs 400 × 0.016 = 6.4 s against a smooth time of 0.5 s, which leaves room to
    /// settle. The third row has a smooth time of zero and must still give finite numbers, because
    /// a NaN fails the comparisons in the loop.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, -5f, 3f, 0.5f, 0.016f, 400)]
    [InlineData(4f, 4f, 4f, -2f, 0f, 1f, 0.1f, 0.1f, 200)]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, 0.02f, 200)]
    [InlineData(100f, 0f, -100f, 0f, 0f, 0f, 1f, 0.05f, 400)]
    public void SmoothDamp_ApproachesAlongTheLineWithoutOvershoot(float sx, float sy, float sz, float tx, float ty, float tz, float smoothTime, float deltaTime, int steps)
    {
        Vector3 start = V(sx, sy, sz);
        Vector3 target = V(tx, ty, tz);
        // Needs a start that differs from the target; normalising a zero vector gives NaN and the
        // checks below would fail.
        Vector3 direction = Vector3.Normalize(target - start);
        float distance = Vector3.Distance(start, target);
        Vector3 current = start;
        Vector3 velocity = Vector3.Zero;

        for (int i = 0; i < steps; i++)
        {
            // The velocity is state kept by the caller: it goes in by reference and the next step
            // needs what this one left in it.
            Vector3 next = VectorMath.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
            Assert.True(Vector3.Dot(next - current, direction) >= 0f, $"Step {i} moved backwards");
            // This is the distance still to go, measured along the path, and it turns negative
            // past the target. The small allowance grows with the length of the path, as float
            // rounding does.
            Assert.True(Vector3.Dot(target - next, direction) >= -1e-5f * distance, $"Step {i} overshot to {next}");
            // Starting from rest, the whole motion stays on the segment from start to target.
            Assert.True(Vector3.Cross(next - start, direction).Length() <= 1e-4f * distance, $"Step {i} left the line: {next}");
            current = next;
        }

        // Tolerances scale with the path: the last row starts about 141 away and so may end up to
        // 0.14 off.
        MathAssert.Near(target, current, 1e-3f * distance);
        Assert.True(velocity.Length() < 1e-2f * distance, $"Still moving at {velocity}");
    }

    [Fact]
    public void SmoothDamp_WithMomentumPastTheTarget_StopsOnIt()
    {
        Vector3 velocity = V(0f, 0f, 100f);

        // Undamped, a velocity of 100 would cover 10 units in this 0.1 s step. The result has to
        // be cut back to the target and the velocity cleared, or the next step would carry on past
        // it.
        Vector3 next = VectorMath.SmoothDamp(Vector3.Zero, VectorMath.Forward, ref velocity, 0.5f, float.PositiveInfinity, 0.1f);

        Assert.Equal(VectorMath.Forward, next);
        Assert.Equal(Vector3.Zero, velocity);
    }

    /// <summary>
    /// In the first row the target is 100 away and 600 × 0.05 = 30 s at speed 1 cover at most 30,
    /// so the limit applies throughout. In the second it is about 52 away and speed 5 is enough to
    /// arrive.
    /// </summary>
    [Theory]
    [InlineData(60f, -80f, 0f, 2f, 1f, 0.05f)]
    [InlineData(30f, 30f, 30f, 0.4f, 5f, 0.05f)]
    public void SmoothDamp_NeverExceedsMaxSpeed(float tx, float ty, float tz, float smoothTime, float maxSpeed, float deltaTime)
    {
        Vector3 target = V(tx, ty, tz);
        Vector3 current = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;
        float fastest = 0f;

        for (int i = 0; i < 600; i++)
        {
            Vector3 next = VectorMath.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
            // Speed is taken from the distance really moved, not from the velocity handed back,
            // which could differ from it.
            fastest = MathF.Max(fastest, Vector3.Distance(next, current) / deltaTime);
            current = next;
        }

        Assert.True(fastest <= maxSpeed * 1.001f, $"Reached {fastest} with a limit of {maxSpeed}");
        // Without this lower bound a helper that hardly moves would pass the check above.
        Assert.True(fastest >= maxSpeed * 0.9f, $"Only reached {fastest}; the limit {maxSpeed} never applied");
    }

    [Fact]
    public void SmoothDamp_WithoutElapsedTime_ChangesNothing()
    {
        Vector3 velocity = V(1f, 2f, 3f);

        // With a time step of zero, working out a velocity as distance over time would divide by
        // zero, so both position and velocity must come back untouched.
        Vector3 next = VectorMath.SmoothDamp(V(5f, 5f, 5f), Vector3.Zero, ref velocity, 0.3f, 10f, 0f);

        Assert.Equal(V(5f, 5f, 5f), next);
        Assert.Equal(V(1f, 2f, 3f), velocity);
    }

    /// <summary>
    /// Lengths do not matter, opposite vectors give 180, and a zero vector gives 0. The 1e-4 row
    /// guards small angles: the cosine there is about 1 - 5e-9, which rounds to 1 in a float, so an
    /// arccosine of it would return 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, 5f, 0f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -2f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 1f, 0f, 0f, 45f)]
    [InlineData(1f, 0f, 0f, 1f, 1e-4f, 0f, 0.005729578f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_IsUnsignedDegrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        MathAssert.Near(expected, VectorMath.Angle(V(ax, ay, az), V(bx, by, bz)), 1e-5f);
    }

    // The sign follows the rotation convention: turning by the signed angle about the axis carries from onto to.
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 0f, 1f, 0f, -1f, 0f, 1f, 0f, 0f, 90f)]
    [InlineData(1f, 0f, 1f, -1f, 0f, 1f, 0f, 1f, 0f, -90f)]
    public void SignedAngle_MatchesTheRotationThatTurnsFromOntoTo(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected)
    {
        Vector3 from = V(ax, ay, az);
        Vector3 to = V(bx, by, bz);
        Vector3 axis = V(nx, ny, nz);

        float angle = VectorMath.SignedAngle(from, to, axis);

        MathAssert.Near(expected, angle, 1e-4f);
        // Turning keeps the length of a vector, so both sides are normalised to compare direction
        // alone.
        MathAssert.Near(Vector3.Normalize(to), Vector3.Normalize(Vector3.Transform(from, Rotation.AngleAxis(angle, axis))));
    }

    [Fact]
    public void DirectionConstants_FollowTheFrame()
    {
        // A positive quarter turn about Up leads from Forward to Right, Back and Left in that
        // order. Together with the cross product below this fixes the handedness of the frame.
        Quaternion quarterTurn = Rotation.AngleAxis(90f, VectorMath.Up);

        MathAssert.Near(VectorMath.Right, Vector3.Transform(VectorMath.Forward, quarterTurn));
        MathAssert.Near(VectorMath.Back, Vector3.Transform(VectorMath.Right, quarterTurn));
        MathAssert.Near(VectorMath.Left, Vector3.Transform(VectorMath.Back, quarterTurn));
        Assert.Equal(VectorMath.Up, Vector3.Cross(VectorMath.Forward, VectorMath.Right));
        Assert.Equal(-VectorMath.Up, VectorMath.Down);
    }

    /// <summary>
    /// A length of 2e-5 is still normalised while about 1.4e-6 counts as zero, so the cut-off lies
    /// between them. NaN and infinity have no usable direction and give zero too.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -2e-5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(1e-6f, -1e-6f, 0f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 0f, 0f, 0f, 0f, 0f)]
    public void NormalizedOrZero_GivesAUnitVectorOrZero(float x, float y, float z, float ex, float ey, float ez)
    {
        Assert.Equal(V(ex, ey, ez), VectorMath.NormalizedOrZero(V(x, y, z)), new ApproximateVectorComparer());
    }

    /// <summary>
    /// The default tolerance lies between 9e-6 and 1.1e-5. In the last row both components are 1e-5
    /// but the distance is about 1.41e-5, which shows that the full distance counts and not the
    /// single components.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 9e-6f, true)]
    [InlineData(0f, 1.1e-5f, 0f, false)]
    [InlineData(1e-5f, 1e-5f, 0f, false)]
    public void Approximately_ComparesDistanceAgainstTheTolerance(float dx, float dy, float dz, bool expected)
    {
        Vector3 a = V(1f, -2f, 3f);

        Assert.Equal(expected, VectorMath.Approximately(a, a + V(dx, dy, dz)));
        // Ten times the largest offset is about 1.41e-4, inside the tolerance of 2e-4 passed here
        // in place of the default.
        Assert.True(VectorMath.Approximately(a, a + V(dx, dy, dz) * 10f, 2e-4f));
    }

    /// <summary>
    /// The normal need not have unit length: (0, -5, 0) gives the same as (0, 1, 0). In the third
    /// row the dot product 2 over the squared length 2 is 1, so (1, 1, 0) is taken away and (1, -1,
    /// 0) remains. A zero normal leaves the vector as it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 3f, 0f, 1f, 0f, 1f, 0f, 3f)]
    [InlineData(1f, 2f, 3f, 0f, -5f, 0f, 1f, 0f, 3f)]
    [InlineData(2f, 0f, 0f, 1f, 1f, 0f, 1f, -1f, 0f)]
    [InlineData(1f, 2f, 3f, 0f, 0f, 0f, 1f, 2f, 3f)]
    public void ProjectOnPlane_RemovesTheNormalComponent(float x, float y, float z, float nx, float ny, float nz, float ex, float ey, float ez)
    {
        MathAssert.Near(V(ex, ey, ez), VectorMath.ProjectOnPlane(V(x, y, z), V(nx, ny, nz)));
    }

    /// <summary>
    /// At 0.25, x is 0 + 0.25 × 4 = 1 and z is 4 - 0.25 × 8 = 2. A t of -1 gives the start and 3
    /// gives the end.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 2f)]
    [InlineData(-1f, 0f, 4f)]
    [InlineData(3f, 4f, -4f)]
    public void Lerp_ClampsT(float t, float expectedX, float expectedZ)
    {
        MathAssert.Near(V(expectedX, 0f, expectedZ), VectorMath.Lerp(V(0f, 0f, 4f), V(4f, 0f, -4f), t));
    }

    [Fact]
    public void Conversions_DropAndAddZ()
    {
        Assert.Equal(new Vector2(1f, 2f), VectorMath.ToVector2(V(1f, 2f, 3f)));
        Assert.Equal(V(1f, 2f, 0f), VectorMath.ToVector3(new Vector2(1f, 2f)));
    }

    private sealed class ApproximateVectorComparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// A NaN component makes the distance NaN and the comparison false, so a NaN result cannot
        /// pass as zero.
        /// </summary>
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= 1e-6f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and nearly equal ones would hash
        /// differently by value, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
