using System.Numerics;

namespace Tubrio.Game.Services;

/// <summary>Points on line, quadratic and cubic Bézier curves; the moving ball follows the quadratic list.</summary>
public static class BezierUtil
{
    public static Vector3 CalculateLineBezierPoint(float t, Vector3 p0, Vector3 p1) => ((1 - t) * p0) + (t * p1);

    /// <summary>The quadratic curve through one control point (the historical name stays).</summary>
    public static Vector3 CalculateCubicBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var u = 1 - t;
        return (u * u * p0) + (2 * u * t * p1) + (t * t * p2);
    }

    public static Vector3 CalculateThreePowerBezierPoint(float t, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var u = 1 - t;
        return (u * u * u * p0) + (3 * u * u * t * p1) + (3 * u * t * t * p2) + (t * t * t * p3);
    }

    /// <summary>The points at t = 1/n .. n/n; the start point is left out and the last entry is the end point.</summary>
    public static Vector3[] GetLineBezierList(Vector3 startPoint, Vector3 endPoint, int segmentNum)
    {
        var points = NewList(segmentNum);
        for (var i = 1; i <= segmentNum; i++)
        {
            points[i - 1] = CalculateLineBezierPoint(i / (float)segmentNum, startPoint, endPoint);
        }

        return points;
    }

    public static Vector3[] GetCubicBezierList(Vector3 startPoint, Vector3 controlPoint, Vector3 endPoint, int segmentNum)
    {
        var points = NewList(segmentNum);
        for (var i = 1; i <= segmentNum; i++)
        {
            points[i - 1] = CalculateCubicBezierPoint(i / (float)segmentNum, startPoint, controlPoint, endPoint);
        }

        return points;
    }

    public static Vector3[] GetThreePowerBezierList(Vector3 startPoint, Vector3 controlPoint1, Vector3 controlPoint2, Vector3 endPoint, int segmentNum)
    {
        var points = NewList(segmentNum);
        for (var i = 1; i <= segmentNum; i++)
        {
            points[i - 1] = CalculateThreePowerBezierPoint(i / (float)segmentNum, startPoint, controlPoint1, controlPoint2, endPoint);
        }

        return points;
    }

    private static Vector3[] NewList(int segmentNum) => segmentNum > 0 ? new Vector3[segmentNum] : [];
}
