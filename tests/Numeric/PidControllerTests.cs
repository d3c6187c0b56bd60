/*
 * Checks the PID controllers for scalars, vectors and rotations, and the per-part hp record built
 * from player settings. The controller tests make gains with Gains, call Update step by step and
 * compare the output and often ErrorSum, because a controller carries its error sum and previous
 * error from call to call. ScalarCases feeds both the scalar and the vector test, and Rotations
 * repeats goals under a level and a tilted attitude. The rotation controllers take the current
 * quaternion and world-space goal directions and return a world-space turn vector.
 */
using System.Numerics;

namespace Slashline.Tests.Numeric;

public class PidControllerTests
{
    static PidSettings Gains(float kp, float ki, float kd) => new() { kp = kp, ki = ki, kd = kd };

    // Each step: (measured, goal, deltaTime) → expected output and error sum after the step.
    public static TheoryData<float, float, float, (float x, float r, float dt, float output, float sum)[]> ScalarCases => new()
    {
        { 1, 0, 0, new[] { (2f, 5f, 0.02f, 3f, 0.03f), (-1f, -4f, 0.02f, -3f, 0.03f) } },
        // The integral term uses the sum from before the step; the trapezoid starts from prevE 0.
        { 0, 1, 0, new[] { (0f, 1f, 0.02f, 0f, 0.01f), (0f, 1f, 0.02f, 0.01f, 0.03f) } },
        // First derivative sees prevE 0.
        { 0, 0, 1, new[] { (0f, 1f, 0.02f, 50f, 0.01f), (0f, 1f, 0.02f, 0f, 0.03f) } },
        // deltaTime 0: no derivative term and no change of the sum.
        { 1, 1, 1, new[] { (0f, 2f, 0f, 2f, 0f), (0f, 3f, 0f, 3f, 0f) } },
        // A negative deltaTime still takes the (subtracting) integral step but no derivative.
        { 0, 0, 1, new[] { (0f, 1f, -0.5f, 0f, -0.25f) } },
    };

    /// <summary>
    /// The error is goal minus measured. With ki = 1 and an error of 1 held for two steps of 0.02,
    /// the sum grows by (0 + 1) / 2 * 0.02 = 0.01 and then by (1 + 1) / 2 * 0.02 = 0.02. It ends at
    /// 0.03 while the second output is still 0.01.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void Scalar(float kp, float ki, float kd, (float x, float r, float dt, float output, float sum)[] steps)
    {
        var c = new PidController1(Gains(kp, ki, kd));
        foreach (var s in steps)
        {
            Assert.Equal(s.output, c.Update(s.x, s.r, s.dt), 4);
            Assert.Equal(s.sum, c.ErrorSum, 6);
        }
    }

    /// <summary>
    /// Z gets the mirrored case of X, and Y a constant zero error. The control law is linear in the
    /// error, so Z must return the negated output and Y exactly 0; mixing between components would
    /// show up in one of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScalarCases))]
    public void VectorActsPerComponent(float kp, float ki, float kd, (float x, float r, float dt, float output, float sum)[] steps)
    {
        var c = new PidController3(Gains(kp, ki, kd));
        foreach (var s in steps)
        {
            var output = c.Update(new Vector3(s.x, 0, -s.x), new Vector3(s.r, 0, -s.r), s.dt);
            Assert.Equal(s.output, output.X, 4);
            Assert.Equal(0f, output.Y);
            Assert.Equal(-s.output, output.Z, 4);
            Assert.Equal(s.sum, c.ErrorSum.X, 6);
        }
    }

    [Fact]
    public void ResetReturnsToTheStartState()
    {
        var c = new PidController1(Gains(0, 1, 1));
        c.Update(0, 1, 0.02f);
        c.Update(0, 3, 0.02f);
        c.ResetError();
        Assert.Equal(0f, c.ErrorSum);
        // With the sum cleared only the derivative is left: (1 - 0) / 0.02 = 50. Had the previous
        // error of 3 survived the reset, this would be (1 - 3) / 0.02 = -100.
        Assert.Equal(50f, c.Update(0, 1, 0.02f), 4);

        var r = new PidControllerRotation(Gains(1, 1, 1));
        r.Update(Quaternion.Identity, Vector3.UnitX, Vector3.UnitZ, 0.02f);
        r.Update(Quaternion.Identity, Vector3.UnitX, Vector3.UnitZ, 0.02f);
        Assert.NotEqual(Vector3.Zero, r.ErrorSum);
        r.ResetError();
        Assert.Equal(Vector3.Zero, r.ErrorSum);
    }

    [Fact]
    public void SharedSettingsAreSeenAtOnce()
    {
        var gains = Gains(1, 0, 0);
        var a = new PidController1(gains);
        var b = new PidController1(gains);
        // The gains change after both controllers exist, yet both outputs use the new kp: 3 * 2 =
        // 6 and 3 * 1 = 3. With kp copied at construction they would be 2 and 1.
        gains.kp = 3;
        Assert.Equal(6f, a.Update(0, 2, 0.02f));
        Assert.Equal(3f, b.Update(0, 1, 0.02f));
    }

    /// <summary>
    /// Turned about all three axes so that local and world axes differ; with Identity alone, a
    /// result left in the wrong space would still pass.
    /// </summary>
    static readonly Quaternion Tilted = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 0.2f));

    public static TheoryData<Quaternion> Rotations => new() { Quaternion.Identity, Tilted };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void GoalOnTheCurrentAxesGivesNoOutput(Quaternion q)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var gains = Gains(2, 1, 1);
        Assert.True(new PidControllerPitch(gains).Update(q, forward, 0.02f).Length() < 1e-5f);
        Assert.True(new PidControllerYaw(gains).Update(q, forward, 0.02f).Length() < 1e-5f);
        Assert.True(new PidControllerRoll(gains).Update(q, up, 0.02f).Length() < 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void GoalAlongLocalXYawsAQuarterTurnAndDoesNotPitch(Quaternion q)
    {
        var localX = Vector3.Transform(Vector3.UnitX, q);
        var gains = Gains(1, 0, 0);
        var yaw = new PidControllerYaw(gains).Update(q, localX, 0.02f);
        // The output is the local turn vector (0, π/2, 0) rotated by q into world space: its
        // direction is the turn axis, its length the angle times kp.
        AssertNear(Vector3.Transform(new Vector3(0, MathF.PI / 2, 0), q), yaw);
        // The unnormalised goal doubles the weight.
        var yaw2 = new PidControllerYaw(gains).Update(q, 2 * localX, 0.02f);
        AssertNear(2 * yaw, yaw2);
        Assert.True(new PidControllerPitch(gains).Update(q, localX, 0.02f).Length() < 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void GoalAlongLocalYPitchesBackAQuarterTurnAndDoesNotYaw(Quaternion q)
    {
        var localY = Vector3.Transform(Vector3.UnitY, q);
        var gains = Gains(1, 0, 0);
        var pitch = new PidControllerPitch(gains).Update(q, localY, 0.02f);
        AssertNear(Vector3.Transform(new Vector3(-MathF.PI / 2, 0, 0), q), pitch);
        Assert.True(new PidControllerYaw(gains).Update(q, localY, 0.02f).Length() < 1e-5f);
    }

    [Fact]
    public void SignsFollowTheRotationConvention()
    {
        var gains = Gains(1, 0, 0);
        // Goal below the forward axis: a positive turn about +x (which tips +z toward −y).
        Assert.True(new PidControllerPitch(gains).Update(Quaternion.Identity, new Vector3(0, -1, 1), 0.02f).X > 0);
        // Goal to the right: a positive turn about +y.
        Assert.True(new PidControllerYaw(gains).Update(Quaternion.Identity, new Vector3(1, 0, 1), 0.02f).Y > 0);
        // Up goal leaning to −x: a positive turn about +z.
        var roll = new PidControllerRoll(gains).Update(Quaternion.Identity, new Vector3(-1, 1, 0), 0.02f);
        // The lean is 45°, so with kp = 1 the turn is π/4; the goal's length of √2 does not show
        // in this result.
        Assert.Equal(MathF.PI / 4, roll.Z, 5);
    }

    [Fact]
    public void RotationIsTheSumOfItsThreeParts()
    {
        var gains = Gains(1.5f, 0.5f, 0.1f);
        var full = new PidControllerRotation(gains);
        var pitch = new PidControllerPitch(gains);
        var yaw = new PidControllerYaw(gains);
        var roll = new PidControllerRoll(gains);
        var forward = new Vector3(0.3f, -0.5f, 0.8f);
        var up = new Vector3(-0.2f, 1f, 0.1f);
        for (var i = 0; i < 3; i++)
        {
            var expected = pitch.Update(Tilted, forward, 0.02f) + yaw.Update(Tilted, forward, 0.02f) + roll.Update(Tilted, up, 0.02f);
            // Compared without a tolerance, so the combined controller has to match the float
            // arithmetic of the three parts; adding them in another order could change the last
            // bits and fail here.
            Assert.Equal(expected, full.Update(Tilted, forward, up, 0.02f));
        }
        Assert.Equal(new Vector3(pitch.ErrorSum, yaw.ErrorSum, roll.ErrorSum), full.ErrorSum);
    }

    [Fact]
    public void ZeroGoalDirectionGivesZeroAndKeepsTheStateClean()
    {
        var r = new PidControllerRotation(Gains(1, 1, 1));
        // Rotating the zero output leaves only rounding dust; the state stays exactly zero.
        Assert.True(r.Update(Tilted, Vector3.Zero, Vector3.Zero, 0.02f).Length() < 1e-6f);
        Assert.Equal(Vector3.Zero, r.ErrorSum);
        // A NaN kept from the zero-goal step would spread through the sum or the derivative into
        // this ordinary step, so a finite result shows that the stored previous error is usable
        // too.
        var next = r.Update(Quaternion.Identity, new Vector3(1, 0, 1), Vector3.UnitY, 0.02f);
        Assert.True(float.IsFinite(next.X) && float.IsFinite(next.Y) && float.IsFinite(next.Z));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} instead of {expected}");
}

public class PlayerHpTests
{
    [Fact]
    public void LiveRecordFromTheDefaults()
    {
        var hp = new Player.Hp(new Player.Settings.Hp());
        Assert.Equal(
            new[] { 0.3f, 0.1f, 0.1f, 0.1f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.2f, 0.1f, 0.1f },
            new[] { hp.main, hp.head, hp.rightHand, hp.leftHand, hp.rightForearm, hp.leftForearm, hp.rightUpperArm, hp.leftUpperArm, hp.rightLeg, hp.leftLeg, hp.rightFoot, hp.leftFoot });
    }

    [Fact]
    public void EachKindGoesToBothSides()
    {
        // Seven different values make a mix-up visible: hand = 5 has to appear twice, in rightHand
        // and leftHand, and likewise for the other paired parts.
        var settings = new Player.Settings.Hp { main = 1, head = 2, upperArm = 3, forearm = 4, hand = 5, leg = 6, foot = 7 };
        var hp = new Player.Hp(settings);
        Assert.Equal(
            new[] { 1f, 2f, 5f, 5f, 4f, 4f, 3f, 3f, 6f, 6f, 7f, 7f },
            new[] { hp.main, hp.head, hp.rightHand, hp.leftHand, hp.rightForearm, hp.leftForearm, hp.rightUpperArm, hp.leftUpperArm, hp.rightLeg, hp.leftLeg, hp.rightFoot, hp.leftFoot });
    }

    [Fact]
    public void LiveRecordsAreIndependentOfEachOtherAndOfTheSettings()
    {
        var settings = new Player.Settings.Hp();
        var a = new Player.Hp(settings);
        var b = new Player.Hp(settings);
        // Unlike the shared PID gains, these values are copied at construction: changes to a stay
        // out of b, and the later settings.head = 9 leaves a.head at 0.1.
        a.main -= 0.5f;
        a.leftFoot = 0;
        settings.head = 9;
        Assert.Equal(0.3f, b.main);
        Assert.Equal(0.1f, b.leftFoot);
        Assert.Equal(0.1f, a.head);
    }
}
