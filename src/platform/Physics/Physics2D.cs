using System.Numerics;

namespace Tunelark.Platform;

/// <summary>
/// Point probes of the 2D world. The topmost collider is the one whose object is drawn last: sorting layer, then
/// order of the renderer on its object (an object without a renderer lies below every drawn one), then the
/// collider enabled later.
/// </summary>
public static class Physics2D
{
    /// <summary>The topmost enabled collider at a world point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 world, int layerMask = -1)
    {
        var cols = Collider2D._all;
        Collider2D? best = null;
        int bestRank = 0, bestOrder = 0, bestIndex = -1;
        for (int i = 0; i < cols.Count; i++)
        {
            var col = cols[i];
            if (!col.isActiveAndEnabled || (layerMask & (1 << col.gameObject.layer)) == 0) continue;
            if (!col.OverlapPoint(world)) continue;
            DrawRank(col, out int rank, out int order);
            if (best == null || rank > bestRank || (rank == bestRank && (order > bestOrder || (order == bestOrder && i > bestIndex))))
            {
                best = col;
                bestRank = rank;
                bestOrder = order;
                bestIndex = i;
            }
        }
        return best;
    }

    /// <summary>Every enabled collider at a world point, topmost first.</summary>
    public static void OverlapPointAll(Vector2 world, List<Collider2D> results, int layerMask = -1)
    {
        results.Clear();
        var cols = Collider2D._all;
        for (int i = 0; i < cols.Count; i++)
        {
            var col = cols[i];
            if (col.isActiveAndEnabled && (layerMask & (1 << col.gameObject.layer)) != 0 && col.OverlapPoint(world)) results.Add(col);
        }
        // Stable insertion sort, top first: few colliders overlap one point.
        for (int i = 1; i < results.Count; i++)
        {
            var c = results[i];
            DrawRank(c, out int rank, out int order);
            int j = i - 1;
            while (j >= 0)
            {
                DrawRank(results[j], out int r2, out int o2);
                if (r2 > rank || (r2 == rank && o2 >= order)) break;
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = c;
        }
        // Among equal ranks the later enabled is on top: reverse each run of equal ranks.
        int start = 0;
        while (start < results.Count)
        {
            DrawRank(results[start], out int r0, out int o0);
            int end = start + 1;
            while (end < results.Count)
            {
                DrawRank(results[end], out int r1, out int o1);
                if (r1 != r0 || o1 != o0) break;
                end++;
            }
            results.Reverse(start, end - start);
            start = end;
        }
    }

    private static void DrawRank(Collider2D col, out int rank, out int order)
    {
        var r = col.gameObject.GetComponent<Renderer>();
        if (r == null || !r.enabled) { rank = int.MinValue; order = 0; return; }
        rank = r.sortingRank;
        order = r.sortingOrder;
    }
}
