/*
 * Checks the curve and path helpers with points whose results can be worked out by hand.
 * BezierUtil computes single points and sampled lists, and TransformUtil splits a path into shares
 * by length.
 */
using System.Numerics;
using Tubrio.Game.Services;

namespace Tubrio.Game.Core.Tests;

public class CurveTests
{
    [Fact]
    public void LineListLeavesOutTheStartAndEndsAtTheEnd()
    {
        // Four samples fall at 1/4, 2/4, 3/4 and 4/4 of the way, so the start is left out and a
        // count of 0 gives an empty list.
        var points = BezierUtil.GetLineBezierList(Vector3.Zero, new Vector3(4, 0, 0), 4);
        Assert.Equal([new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), new(4, 0, 0)], points);
        Assert.Empty(BezierUtil.GetLineBezierList(Vector3.Zero, Vector3.One, 0));
    }

    [Fact]
    public void CurvesPassThroughTheirWeightedPoints()
    {
        var p0 = Vector3.Zero;
        var p1 = new Vector3(2, 4, 0);
        var p2 = new Vector3(4, 0, 0);
        // Despite its name this takes three points and is quadratic: 1/4 p0 + 1/2 p1 + 1/4 p2 = (0
        // + 1 + 1, 0 + 2 + 0, 0) = (2, 2, 0).
        Assert.Equal(new Vector3(2, 2, 0), BezierUtil.CalculateCubicBezierPoint(0.5f, p0, p1, p2));
        var quadratic = BezierUtil.GetCubicBezierList(p0, p1, p2, 2);
        Assert.Equal([new Vector3(2, 2, 0), p2], quadratic);

        var p3 = new Vector3(8, 8, 8);
        Assert.Equal(p0, BezierUtil.CalculateThreePowerBezierPoint(0, p0, p1, p2, p3));
        Assert.Equal(p3, BezierUtil.CalculateThreePowerBezierPoint(1, p0, p1, p2, p3));
        // 1/8 p0 + 3/8 p1 + 3/8 p2 + 1/8 p3
        Assert.Equal(new Vector3(3.25f, 2.5f, 1f), BezierUtil.CalculateThreePowerBezierPoint(0.5f, p0, p1, p2, p3));
        Assert.Equal(p3, BezierUtil.GetThreePowerBezierList(p0, p1, p2, p3, 3)[^1]);
    }

    /// <summary>
    /// There is one ratio per segment, so n points give n - 1 and fewer than two give none.
    /// Segments of length 1 and 3 share a total of 4 as 0.25 and 0.75.
    /// </summary>
    public static TheoryData<Vector3[], float[]> Ratios => new()
    {
        { [], [] },
        { [new(1, 2, 3)], [] },
        { [Vector3.Zero, new(3, 4, 0), new(3, 4, 5)], [0.5f, 0.5f] },
        { [Vector3.Zero, new(1, 0, 0), new(4, 0, 0)], [0.25f, 0.75f] },
        // Coincident points have no length to share: equal shares rather than NaN.
        { [Vector3.One, Vector3.One, Vector3.One], [0.5f, 0.5f] },
        { [Vector3.Zero, Vector3.Zero, new(2, 0, 0)], [0f, 1f] },
    };

    [Theory]
    [MemberData(nameof(Ratios))]
    public void RatioSplitsThePathByLength(Vector3[] points, float[] expected)
    {
        var ratios = TransformUtil.CalculateRatio(points);
        // Comparing the counts first makes surplus ratios fail, which the loop alone would miss.
        Assert.Equal(expected.Length, ratios.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], ratios[i], 5);
        }
    }
}
