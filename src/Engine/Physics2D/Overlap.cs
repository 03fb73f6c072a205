using System.Numerics;

namespace Engine.Physics2D;

/// <summary>
/// Whether two shapes in world space touch, by separating axes. A box is four corners (a convex
/// outline, a parallelogram at most); a chain is tested one segment at a time. Shapes that only
/// share an edge or a corner touch.
/// </summary>
internal static class Overlap
{
    public static bool Shapes(ReadOnlySpan<Vector2> a, bool aChain, ReadOnlySpan<Vector2> b, bool bChain)
    {
        if (!aChain && !bChain) return Convex(a, b);
        if (aChain && !bChain) return ChainAgainst(a, b);
        if (bChain && !aChain) return ChainAgainst(b, a);
        for (var i = 0; i + 1 < a.Length; i++)
            if (ChainAgainst(b, a.Slice(i, 2))) return true;
        return false;
    }

    private static bool ChainAgainst(ReadOnlySpan<Vector2> chain, ReadOnlySpan<Vector2> convex)
    {
        for (var i = 0; i + 1 < chain.Length; i++)
            if (Convex(chain.Slice(i, 2), convex)) return true;
        return false;
    }

    /// <summary>
    /// Two convex outlines (two points make a segment) touch unless one axis keeps their shadows
    /// apart. The axes are the normals of every edge; for a segment its direction too, which two
    /// segments on one line need. An extra axis can only find a real gap, never invent one.
    /// </summary>
    public static bool Convex(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q) =>
        !HasSeparatingEdge(p, p, q) && !HasSeparatingEdge(q, p, q);

    private static bool HasSeparatingEdge(ReadOnlySpan<Vector2> edges, ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        var edgeCount = edges.Length == 2 ? 1 : edges.Length;
        for (var i = 0; i < edgeCount; i++)
        {
            var edge = edges[(i + 1) % edges.Length] - edges[i];
            if (Separates(new Vector2(-edge.Y, edge.X), p, q)) return true;
            if (edges.Length == 2 && Separates(edge, p, q)) return true;
        }
        return false;
    }

    private static bool Separates(Vector2 axis, ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        // A zero-length edge gives a zero axis: every point projects to 0 and nothing separates.
        Project(axis, p, out var pMin, out var pMax);
        Project(axis, q, out var qMin, out var qMax);
        return pMax < qMin || qMax < pMin;
    }

    private static void Project(Vector2 axis, ReadOnlySpan<Vector2> points, out float min, out float max)
    {
        min = max = Vector2.Dot(axis, points[0]);
        for (var i = 1; i < points.Length; i++)
        {
            var d = Vector2.Dot(axis, points[i]);
            if (d < min) min = d;
            else if (d > max) max = d;
        }
    }
}
