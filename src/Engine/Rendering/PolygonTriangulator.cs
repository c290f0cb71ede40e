/*
 * Loops of point ids go in and triples of the same ids are appended to the caller's output list;
 * coordinates are only looked up in xs and ys, so no point is added or moved. Triangulate sorts
 * loops into outlines and holes by the sign of their area and gives each hole an owning outline.
 * Bridge then splices the holes into a copy of that outline, one after another, until a single
 * loop remains. EarClip cuts that loop into triangles, so it must run after the last Bridge. The
 * class keeps no state between calls.
 */
namespace Engine.Rendering;

/// <summary>
/// Ear-clipping triangulation of planar polygons with holes, in 2D. Loops are lists of point ids; loops wound
/// counter-clockwise are outlines, clockwise ones are holes of the smallest outline around them. Output triangles
/// are counter-clockwise. Collinear points are kept as vertices so the result has no T-junctions with the
/// edges around it.
/// </summary>
internal static class PolygonTriangulator
{
    /// <summary>Appends triangles (triples of point ids) covering the region bounded by <paramref name="loops"/>.</summary>
    public static void Triangulate(double[] xs, double[] ys, IReadOnlyList<List<int>> loops, List<int> output)
    {
        var extent = Extent(xs, ys, loops);
        if (extent <= 0) return;
        // The tolerance grows with the square of the extent, as areas do, so a shape is judged
        // alike at any scale: an extent of 10 gives 1e-10.
        var areaEps = extent * extent * 1e-12;

        var outers = new List<(List<int> Loop, double Area)>();
        var holes = new List<(List<int> Loop, double Area)>();
        foreach (var loop in loops)
        {
            if (loop.Count < 3) continue;
            // A loop whose area lies within the tolerance of zero passes neither test below and is
            // dropped as a sliver.
            var area = SignedArea(xs, ys, loop);
            if (area > areaEps) outers.Add((loop, area));
            else if (area < -areaEps) holes.Add((loop, area));
        }

        var holesOf = new List<List<int>>[outers.Count];
        for (var i = 0; i < outers.Count; i++) holesOf[i] = [];
        foreach (var hole in holes)
        {
            // -1 means no outline found yet. With nested outlines of areas 100 and 16 around the
            // hole, the one of 16 becomes the owner.
            var owner = -1;
            for (var i = 0; i < outers.Count; i++)
            {
                if (!ContainsLoop(xs, ys, outers[i].Loop, hole.Loop)) continue;
                if (owner < 0 || outers[i].Area < outers[owner].Area) owner = i;
            }
            if (owner >= 0)
            {
                holesOf[owner].Add(hole.Loop);
                continue;
            }
            // A clockwise loop inside nothing (an inside-out surface): fill it and keep its own winding.
            var reversed = new List<int>(hole.Loop);
            // EarClip accepts corners that turn left, so it needs a counter-clockwise loop; the
            // copy keeps the caller's list unchanged.
            reversed.Reverse();
            var start = output.Count;
            EarClip(xs, ys, reversed, output, areaEps);
            // Swapping the last two ids turns (a, b, c) into (a, c, b), which is clockwise again.
            // Starting at the remembered count leaves earlier triangles alone.
            for (var t = start; t + 2 < output.Count; t += 3) (output[t + 1], output[t + 2]) = (output[t + 2], output[t + 1]);
        }

        for (var i = 0; i < outers.Count; i++)
        {
            // Bridge rewrites this list in place, so it has to be a copy of the caller's loop.
            var polygon = new List<int>(outers[i].Loop);
            var ownHoles = holesOf[i];
            // Rightmost holes first, so each bridge sees the holes still to come.
            ownHoles.Sort((p, q) => MaxX(xs, q).CompareTo(MaxX(xs, p)));
            // Holes before h are already part of polygon, so only those from h + 1 on need a
            // separate visibility check.
            for (var h = 0; h < ownHoles.Count; h++) Bridge(xs, ys, polygon, ownHoles[h], ownHoles, h + 1);
            EarClip(xs, ys, polygon, output, areaEps);
        }
    }

    /// <summary>
    /// Shoelace sum, positive for counter-clockwise loops. j trails i and starts at the last point,
    /// which includes the closing edge. For (0,0), (2,0), (2,1) the terms add up to 2, giving an
    /// area of 1.
    /// </summary>
    public static double SignedArea(double[] xs, double[] ys, IReadOnlyList<int> loop)
    {
        double sum = 0;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
            sum += xs[loop[j]] * ys[loop[i]] - xs[loop[i]] * ys[loop[j]];
        return sum * 0.5;
    }

    private static double Extent(double[] xs, double[] ys, IReadOnlyList<List<int>> loops)
    {
        // The inverted start limits survive when there are no points, which the return turns into
        // 0.
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var loop in loops)
        {
            foreach (var id in loop)
            {
                minX = Math.Min(minX, xs[id]); maxX = Math.Max(maxX, xs[id]);
                minY = Math.Min(minY, ys[id]); maxY = Math.Max(maxY, ys[id]);
            }
        }
        return maxX < minX ? 0 : Math.Max(maxX - minX, maxY - minY);
    }

    private static double MaxX(double[] xs, List<int> loop)
    {
        var max = double.MinValue;
        foreach (var id in loop) max = Math.Max(max, xs[id]);
        return max;
    }

    private static bool ContainsLoop(double[] xs, double[] ys, List<int> outer, List<int> inner)
    {
        // A hole may touch its outline at a vertex, so vote over every vertex not shared with it.
        int inside = 0, outside = 0;
        var outerIds = new HashSet<int>(outer);
        foreach (var id in inner)
        {
            if (outerIds.Contains(id)) continue;
            if (PointInPolygon(xs, ys, outer, xs[id], ys[id])) inside++; else outside++;
        }
        // A tie counts as not contained, including 0 to 0 when every vertex is shared.
        return inside > outside;
    }

    private static bool PointInPolygon(double[] xs, double[] ys, List<int> loop, double px, double py)
    {
        var inside = false;
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            double xi = xs[loop[i]], yi = ys[loop[i]], xj = xs[loop[j]], yj = ys[loop[j]];
            // Counts the edges crossed by a ray towards +X; an odd count is inside. Comparing with
            // > on both ends counts a vertex at ray height once and skips horizontal edges, so the
            // division never sees yj equal to yi.
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>Splices <paramref name="hole"/> into <paramref name="polygon"/> through a cut to a visible vertex.</summary>
    private static void Bridge(double[] xs, double[] ys, List<int> polygon, List<int> hole, List<List<int>> allHoles, int pendingFrom)
    {
        var m = 0;
        for (var i = 1; i < hole.Count; i++) if (xs[hole[i]] > xs[hole[m]]) m = i;
        var mId = hole[m];

        // Holds positions rather than ids, because after an earlier bridge the same id can occur
        // twice in polygon.
        var candidates = Enumerable.Range(0, polygon.Count)
            .OrderBy(i => Dist2(xs, ys, polygon[i], mId))
            .ToList();
        // The nearest vertex stays chosen if no candidate has a clear line.
        var chosen = candidates[0];
        foreach (var i in candidates)
        {
            var vId = polygon[i];
            if (vId == mId) { chosen = i; break; }
            if (SegmentClear(xs, ys, mId, vId, polygon) && SegmentClear(xs, ys, mId, vId, hole) && PendingClear(xs, ys, mId, vId, allHoles, pendingFrom))
            {
                chosen = i;
                break;
            }
        }

        // The cut is walked there and back, so both its end ids appear twice. Polygon [0,1,2,3]
        // cut at position 1 to hole [4,5,6] with m = 1 becomes [0,1,5,6,4,5,1,2,3].
        var spliced = new List<int>(polygon.Count + hole.Count + 2);
        for (var i = 0; i <= chosen; i++) spliced.Add(polygon[i]);
        for (var k = 0; k < hole.Count; k++) spliced.Add(hole[(m + k) % hole.Count]);
        spliced.Add(mId);
        spliced.Add(polygon[chosen]);
        for (var i = chosen + 1; i < polygon.Count; i++) spliced.Add(polygon[i]);
        polygon.Clear();
        polygon.AddRange(spliced);
    }

    private static bool PendingClear(double[] xs, double[] ys, int a, int b, List<List<int>> holes, int from)
    {
        for (var h = from; h < holes.Count; h++) if (!SegmentClear(xs, ys, a, b, holes[h])) return false;
        return true;
    }

    private static double Dist2(double[] xs, double[] ys, int a, int b)
    {
        double dx = xs[a] - xs[b], dy = ys[a] - ys[b];
        return dx * dx + dy * dy;
    }

    /// <summary>True when segment a-b touches no edge of <paramref name="loop"/> except at a or b themselves.</summary>
    private static bool SegmentClear(double[] xs, double[] ys, int a, int b, List<int> loop)
    {
        for (int i = 0, j = loop.Count - 1; i < loop.Count; j = i++)
        {
            int c = loop[j], d = loop[i];
            // Edges that end at a or b meet the segment there by design and would otherwise block
            // every cut.
            if (c == a || c == b || d == a || d == b) continue;
            if (SegmentsTouch(xs[a], ys[a], xs[b], ys[b], xs[c], ys[c], xs[d], ys[d])) return false;
        }
        return true;
    }

    private static bool SegmentsTouch(double ax, double ay, double bx, double by, double cx, double cy, double dx, double dy)
    {
        // Each value tells by its sign on which side of the other segment's line an end lies.
        // Opposite signs for both pairs mean a true crossing; a zero means the end is on the line,
        // and OnSegment decides whether it is within reach.
        var d1 = Cross(cx, cy, dx, dy, ax, ay);
        var d2 = Cross(cx, cy, dx, dy, bx, by);
        var d3 = Cross(ax, ay, bx, by, cx, cy);
        var d4 = Cross(ax, ay, bx, by, dx, dy);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        return (d1 == 0 && OnSegment(cx, cy, dx, dy, ax, ay)) || (d2 == 0 && OnSegment(cx, cy, dx, dy, bx, by)) ||
               (d3 == 0 && OnSegment(ax, ay, bx, by, cx, cy)) || (d4 == 0 && OnSegment(ax, ay, bx, by, dx, dy));
    }

    /// <summary>
    /// Only a box test, so valid just for points known to be collinear: (1,0) passes for the
    /// segment (0,0)-(2,2) without lying on it.
    /// </summary>
    private static bool OnSegment(double ax, double ay, double bx, double by, double px, double py) =>
        Math.Min(ax, bx) <= px && px <= Math.Max(ax, bx) && Math.Min(ay, by) <= py && py <= Math.Max(ay, by);

    /// <summary>(b - a) × (p - a).</summary>
    private static double Cross(double ax, double ay, double bx, double by, double px, double py) =>
        (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    /// <summary>
    /// Each pass emits one triangle and removes one vertex, so a loop of n entries yields n - 2
    /// triangles; the 9 entries of a bridged loop give 7.
    /// </summary>
    private static void EarClip(double[] xs, double[] ys, List<int> polygon, List<int> output, double areaEps)
    {
        var v = new List<int>(polygon);
        var start = 0;
        while (v.Count > 3)
        {
            var n = v.Count;
            var ear = -1;
            for (var k = 0; k < n && ear < 0; k++)
            {
                var i = (start + k) % n;
                int p = v[(i + n - 1) % n], c = v[i], q = v[(i + 1) % n];
                // Cross is twice the corner's area. Reflex and flat corners are passed over, so a
                // collinear point stays in the loop until a neighbouring triangle uses it.
                if (Cross(xs[p], ys[p], xs[c], ys[c], xs[q], ys[q]) <= areaEps) continue;
                if (AnyPointInside(xs, ys, v, p, c, q)) continue;
                ear = i;
            }
            if (ear < 0)
            {
                // Nothing clips cleanly (numerical noise or a self-touching loop): take the most convex corner.
                var best = double.MinValue;
                for (var i = 0; i < n; i++)
                {
                    int p = v[(i + n - 1) % n], c = v[i], q = v[(i + 1) % n];
                    var cross = Cross(xs[p], ys[p], xs[c], ys[c], xs[q], ys[q]);
                    if (cross > best) { best = cross; ear = i; }
                }
            }
            output.Add(v[(ear + n - 1) % n]);
            output.Add(v[ear]);
            output.Add(v[(ear + 1) % n]);
            v.RemoveAt(ear);
            // After the removal this index holds the next vertex, so the search moves on round the
            // loop. The modulo wraps it: clipping index 4 of 5 resumes at 0.
            start = ear % v.Count;
        }
        // The last three close the region even when they are collinear, which keeps every edge paired.
        if (v.Count == 3)
        {
            output.Add(v[0]);
            output.Add(v[1]);
            output.Add(v[2]);
        }
    }

    private static bool AnyPointInside(double[] xs, double[] ys, List<int> v, int p, int c, int q)
    {
        double ax = xs[p], ay = ys[p], bx = xs[c], by = ys[c], cx = xs[q], cy = ys[q];
        foreach (var id in v)
        {
            // Skipping by id also passes over the second copy of a bridged vertex, which the
            // inclusive test would otherwise count as inside.
            if (id == p || id == c || id == q) continue;
            double px = xs[id], py = ys[id];
            // Inclusive test: a point on an ear's edge would become a T-junction.
            if (Cross(ax, ay, bx, by, px, py) >= 0 && Cross(bx, by, cx, cy, px, py) >= 0 && Cross(cx, cy, ax, ay, px, py) >= 0)
                return true;
        }
        return false;
    }
}
