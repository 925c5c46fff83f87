/*
 * Checks the numeric helpers for motion: the smooth-damp followers, which approach a target one
 * Update at a time, and the keyed curves, which are evaluated at any time. Expected values come
 * from closed formulas or from keys chosen on straight lines, so they can be worked out by hand.
 * The followers carry value and speed from one Update to the next, so those tests run whole loops.
 * The last test also requires that a curve can be cleared and refilled without allocating.
 */
using System.Numerics;
using Switchyard.Engine;

namespace Switchyard.Tests.Engine;

public class SmoothingAndCurveTests
{
    [Theory]
    [InlineData(0f, 10f, 0.3f, 1f / 60f, 0f)]
    [InlineData(5f, -20f, 0.1f, 1f / 60f, 0f)]
    [InlineData(0f, 1f, 0.01f, 0.1f, 0f)]      // a long frame against a short smoothing time
    [InlineData(0f, 10f, 0.5f, 1f / 30f, 200f)] // already rushing towards the target
    [InlineData(0f, 10f, 0.5f, 1f / 60f, -50f)] // moving away at first
    public void SmoothDampFloatConvergesWithoutOvershoot(float start, float target, float smoothTime, float dt, float initialSpeed)
    {
        var s = new SmoothDampFloat(start, smoothTime) { target = target, valueSpeed = initialSpeed };
        // The sign lets one inequality catch overshoot in both directions. From 5 to -20 it is -1,
        // so a value of -21 gives (-20 + 21) * -1 = -1 and fails.
        float dir = MathF.Sign(target - start);
        float time = 0f;
        // Ten smoothing times plus a second leave room to settle even when the initial speed
        // points away from the target.
        while (time < smoothTime * 10f + 1f)
        {
            float v = s.Update(dt);
            Assert.True((target - v) * dir >= -1e-5f, $"overshot to {v} at {time}");
            time += dt;
        }
        Assert.Equal(target, s.value, 3);
        Assert.Equal(0f, s.valueSpeed, 2);
    }

    [Fact]
    public void SmoothDampApproachesMonotonicallyAndIsCriticallyDamped()
    {
        var s = new SmoothDampFloat(0f, 0.5f) { target = 1f };
        float prev = 0f;
        float at05 = 0f;
        for (int i = 1; i <= 120; i++)
        {
            float v = s.Update(1f / 60f);
            Assert.True(v >= prev);
            prev = v;
            // Step 30 of 1/60 s is t = 0.5, equal to the smoothing time, where the formula below
            // gives 1 - 3e^-2, about 0.594.
            if (i == 30) at05 = v;
        }
        // A critically damped spring of smoothing time T covers 1 - (1 + 2t/T) e^(-2t/T) of the way.
        float expected = 1f - (1f + 2f) * MathF.Exp(-2f);
        Assert.Equal(expected, at05, 2);
        // A step of zero length must return the start value exactly, with no NaN from dividing by
        // the step.
        Assert.Equal(0f, new SmoothDampFloat(3f, 1f) { target = 5f }.Update(0f) - 3f);
    }

    [Fact]
    public void SmoothDampVector3FollowsEachAxis()
    {
        var s = new SmoothDampVector3(Vector3.Zero, 0.2f) { target = new Vector3(10, -5, 0.5f) };
        for (int i = 0; i < 120; i++) s.Update(1f / 60f);
        Assert.True(Vector3.Distance(s.target, s.value) < 1e-3f);
        Assert.True(s.velocity.Length() < 1e-2f);
    }

    /// <summary>
    /// Between the ends the fraction is 3t^2 - 2t^3: at 0.25 it is 0.1875 - 0.03125 = 0.15625,
    /// which gives 2.625 on the way from 2 to 6. Times before 0 and after 1 hold the end values.
    /// </summary>
    public static TheoryData<float, float> EaseSamples => new()
    {
        { -5f, 2f }, { 0f, 2f }, { 0.25f, 2f + 4f * 0.15625f }, { 0.5f, 4f }, { 0.75f, 2f + 4f * 0.84375f }, { 1f, 6f }, { 9f, 6f },
    };

    [Theory]
    [MemberData(nameof(EaseSamples))]
    public void EaseInOutIsASmoothStepThatHoldsItsEnds(float t, float expected)
        => Assert.Equal(expected, FloatCurve.EaseInOut(0f, 2f, 1f, 6f).Evaluate(t), 4);

    [Fact]
    public void CurvesPassThroughTheirKeysFollowTangentsAndHoldTheirEnds()
    {
        var linear = FloatCurve.Linear(1f, 10f, 3f, 20f);
        // The line climbs 5 per unit of time, so half a unit after the first key it stands at
        // 12.5.
        Assert.Equal(12.5f, linear.Evaluate(1.5f), 4);
        Assert.Equal(17.5f, linear.Evaluate(2.5f), 4);

        // Keys added out of order are kept in time order; a key at an existing time replaces it.
        var c = new FloatCurve();
        c.AddKey(2f, 5f);
        c.AddKey(0f, 1f);
        c.AddKey(1f, 9f);
        c.AddKey(1f, 3f);
        Assert.Equal(3, c.Length);
        Assert.Equal(new[] { 0f, 1f, 2f }, Enumerable.Range(0, 3).Select(i => c[i].Time));
        foreach (var (t, v) in new[] { (0f, 1f), (1f, 3f), (2f, 5f), (-1f, 1f), (10f, 5f) }) Assert.Equal(v, c.Evaluate(t), 4);

        // A key's out tangent sets the slope leaving it.
        var steep = new FloatCurve(new FloatCurve.Key(0f, 0f, 0f, 4f), new FloatCurve.Key(1f, 0f));
        // Close to the key the curve is nearly its tangent: 4 * 0.01 = 0.04. The slight bend after
        // that stays within the two decimals compared.
        Assert.Equal(0.04f, steep.Evaluate(0.01f), 2);

        // The slopes to both neighbours are (3 - 1) / 1 and (5 - 3) / 1, so the smoothed tangent
        // is 2 on either side.
        c.SmoothTangents(1, 0f);
        Assert.Equal(2f, c[1].InTangent, 4);
        Assert.Equal(2f, c[1].OutTangent, 4);

        // Without keys the value is 0, and a single key gives its value at any time.
        Assert.Equal(0f, new FloatCurve().Evaluate(3f));
        Assert.Equal(7f, new FloatCurve(new FloatCurve.Key(1f, 7f)).Evaluate(0f));
    }

    [Fact]
    public void ThreeAxisCurveEvaluatesItsAxesAndTracksItsTimeRange()
    {
        var c = new Curve();
        c.AddKey(0f, new Vector3(0, 10, -4), new Vector3(1, 1, 1), new Vector3(1, 1, 1));
        c.AddKey(2f, new Vector3(2, 12, -2), new Vector3(1, 1, 1), new Vector3(1, 1, 1));
        Assert.Equal(0f, c.min);
        Assert.Equal(2f, c.max);
        var mid = c.Evaluate(1f);
        // Each axis rises by 2 over 2 units with tangents of 1, so the curve is a straight line
        // and its middle is the mean of the keys.
        Assert.True(Vector3.Distance(new Vector3(1, 11, -3), mid) < 1e-4f);
        Assert.Equal(new Vector3(2, 12, -2), c.Evaluate(5f));
        // The moved key lies on the same straight line, further out. The maximum grows to 4 while
        // the point at time 2 stays where it was.
        c.MoveKey(1, 4f, new Vector3(4, 14, 0), new Vector3(1, 1, 1), new Vector3(1, 1, 1));
        Assert.Equal(4f, c.max);
        Assert.True(Vector3.Distance(new Vector3(2, 12, -2), c.Evaluate(2f)) < 1e-4f);
    }

    [Fact]
    public void A_cleared_curve_is_as_new_and_refilling_it_allocates_nothing()
    {
        // A tunnel's camera dip: the running camera clears and refills one curve at every tunnel.
        static void Dip(Curve c, float length)
        {
            c.Clear();
            c.AddKey(0f, Vector3.Zero, -Vector3.UnitY, -Vector3.UnitY);
            c.AddKey(length * 0.5f, Vector3.UnitY * 3f);
            c.AddKey(length, Vector3.Zero);
        }
        var reused = new Curve();
        // The first fill creates the key storage and gets the code compiled; the second uses the
        // same number of keys and has to manage without new memory.
        Dip(reused, 500f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Dip(reused, 80f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var fresh = new Curve();
        fresh.AddKey(0f, Vector3.Zero, -Vector3.UnitY, -Vector3.UnitY);
        fresh.AddKey(40f, Vector3.UnitY * 3f);
        fresh.AddKey(80f, Vector3.Zero);
        Assert.Equal((fresh.min, fresh.max), (reused.min, reused.max));
        // The samples go past both ends, and 300 lies within the old length of 500, so a key left
        // over from the first fill would change the result. The comparison is exact.
        foreach (float t in new[] { -5f, 0f, 10f, 40f, 70f, 80f, 300f }) Assert.Equal(fresh.Evaluate(t), reused.Evaluate(t));
    }
}
