using System.Numerics;

namespace Tubrio.Game.Services;

/// <summary>Path-length shares and UI position conversion.</summary>
public static partial class TransformUtil
{
    /// <summary>
    /// Each segment's share of the polyline's length, in order; empty for fewer than two points. Points that
    /// all coincide have no length to share, so the segments share the time equally instead of giving NaN.
    /// </summary>
    public static List<float> CalculateRatio(IReadOnlyList<Vector3> paths)
    {
        var ratios = new List<float>(Math.Max(0, paths.Count - 1));
        if (paths.Count < 2)
        {
            return ratios;
        }

        var total = 0f;
        for (var i = 1; i < paths.Count; i++)
        {
            var length = Vector3.Distance(paths[i - 1], paths[i]);
            ratios.Add(length);
            total += length;
        }

        for (var i = 0; i < ratios.Count; i++)
        {
            ratios[i] = total > 0 ? ratios[i] / total : 1f / ratios.Count;
        }

        return ratios;
    }
}
