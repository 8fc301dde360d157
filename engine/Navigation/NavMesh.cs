using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// The walkable area of the open scenes as a grid: cells on <see cref="NavSurface"/> tops, minus the
/// footprints of <see cref="NavObstacle"/>s widened by <see cref="AgentRadius"/>. Baked lazily at the
/// first query after a surface or obstacle was added, removed or moved. Paths are A* over the cells
/// (8 neighbours, no corner cutting), then shortened to the corners that need turning.
/// </summary>
public sealed class NavMesh : IRuntimeSystem
{
    private readonly Runtime _runtime;
    private readonly List<NavSurface> _surfaces = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<int> _versions = new();
    private bool _dirty = true;

    // Grid: cell (x, z) is index z * _width + x; height is NaN where nothing is walkable.
    private Vector2 _origin;
    private int _width, _depth;
    private float[] _height = Array.Empty<float>();
    private int[] _area = Array.Empty<int>();

    // Search scratch, reused between queries.
    private float[] _g = Array.Empty<float>();
    private int[] _from = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _search;
    private readonly PriorityQueue<int, float> _open = new();
    private readonly List<int> _cells = new();

    public NavMesh(Runtime runtime) => _runtime = runtime;

    public static NavMesh Of(Runtime runtime) => runtime.GetOrAddService(static r => new NavMesh(r));

    public float CellSize { get; set; } = 0.25f;
    /// <summary>Obstacles are widened by this much: an agent's centre keeps that far from them.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Neighbouring cells whose heights differ by more than this are not connected.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Obstacles higher than this above a surface do not cut it (an agent walks under them).</summary>
    public float AgentHeight { get; set; } = 2f;

    public int Width { get { EnsureBaked(); return _width; } }
    public int Depth { get { EnsureBaked(); return _depth; } }

    internal void Register(NavSurface s) { _surfaces.Add(s); _dirty = true; }
    internal void Unregister(NavSurface s) { _surfaces.Remove(s); _dirty = true; }
    internal void Register(NavObstacle o) { _obstacles.Add(o); _dirty = true; }
    internal void Unregister(NavObstacle o) { _obstacles.Remove(o); _dirty = true; }

    /// <summary>Forces a bake at the next query.</summary>
    public void MarkDirty() => _dirty = true;

    // Queries --------------------------------------------------------------------------------

    /// <summary>The walkable point nearest to <paramref name="point"/> within <paramref name="maxDistance"/>, on the areas of <paramref name="areaMask"/>.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out NavHit hit)
    {
        hit = default;
        EnsureBaked();
        if (_width == 0 || !(maxDistance >= 0f) || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return false;
        // Rings of cells around the point's cell, nearest first. A point off the grid starts from the cell
        // just outside the grid's edge: every grid cell is at least as far from the point as from there,
        // so the ring bound below still holds, and no ring lies wholly outside the grid.
        int cx = (int)Math.Clamp(MathF.Floor((point.X - _origin.X) / CellSize), -1f, _width);
        int cz = (int)Math.Clamp(MathF.Floor((point.Z - _origin.Y) / CellSize), -1f, _depth);
        int gridReach = Math.Max(Math.Max(cx, _width - 1 - cx), Math.Max(cz, _depth - 1 - cz));
        int reach = (int)MathF.Min(gridReach, MathF.Ceiling(MathF.Min(maxDistance, 1e6f) / CellSize) + 1);
        float best = float.PositiveInfinity;
        int bestCell = -1;
        Vector3 bestPoint = default;
        for (int ring = 0; ring <= reach; ring++)
        {
            // Every cell of this ring is at least (ring − 1) cells away horizontally.
            if (ring > 1 && (ring - 1) * CellSize > best) break;
            int z0 = Math.Max(0, cz - ring), z1 = Math.Min(_depth - 1, cz + ring);
            for (int z = z0; z <= z1; z++)
            {
                if (z == cz - ring || z == cz + ring)
                {
                    // The ring's top and bottom rows whole.
                    int x1 = Math.Min(_width - 1, cx + ring);
                    for (int x = Math.Max(0, cx - ring); x <= x1; x++) Consider(x, z, point, areaMask, ref best, ref bestCell, ref bestPoint);
                }
                else
                {
                    // The rows between only at the ring's two ends.
                    if (cx - ring >= 0) Consider(cx - ring, z, point, areaMask, ref best, ref bestCell, ref bestPoint);
                    if (ring > 0 && cx + ring < _width) Consider(cx + ring, z, point, areaMask, ref best, ref bestCell, ref bestPoint);
                }
            }
        }
        if (bestCell < 0 || best > maxDistance) return false;
        hit = new NavHit { Position = bestPoint, Distance = best, Mask = _area[bestCell], Hit = true };
        return true;
    }

    private void Consider(int x, int z, Vector3 point, int areaMask, ref float best, ref int bestCell, ref Vector3 bestPoint)
    {
        int i = z * _width + x;
        if ((_area[i] & areaMask) == 0) return;
        var p = ClosestInCell(x, z, point);
        float d = Vector3.Distance(p, point);
        if (d < best) { best = d; bestCell = i; bestPoint = p; }
    }

    /// <summary>
    /// A path of corners from <paramref name="from"/> to <paramref name="to"/>; false when either end is
    /// off the walkable area. When the goal cannot be reached the path ends at the reachable point
    /// nearest to it and <paramref name="complete"/> is false.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        float snap = MathF.Max(AgentRadius * 2f, CellSize * 4f);
        if (!SamplePosition(from, snap, areaMask, out var start)) return false;
        if (!SamplePosition(to, float.PositiveInfinity, areaMask, out var goal)) return false;
        int s = CellIndex(start.Position), g = CellIndex(goal.Position);
        int reached = Search(s, g, areaMask);
        complete = reached == g;
        _cells.Clear();
        for (int c = reached; c != -1; c = _from[c]) _cells.Add(c);
        _cells.Reverse();
        var end = complete ? goal.Position : CellCentre(reached);
        BuildCorners(start.Position, end, corners);
        return true;
    }

    /// <summary>Height of the walkable area under a point, NaN when there is none.</summary>
    public float HeightAt(Vector3 point)
    {
        EnsureBaked();
        int x = CellX(point.X), z = CellZ(point.Z);
        if ((uint)x >= (uint)_width || (uint)z >= (uint)_depth) return float.NaN;
        return _height[z * _width + x];
    }

    public bool IsWalkable(Vector3 point, int areaMask = -1)
    {
        EnsureBaked();
        int x = CellX(point.X), z = CellZ(point.Z);
        return (uint)x < (uint)_width && (uint)z < (uint)_depth && (_area[z * _width + x] & areaMask) != 0;
    }

    // A* -------------------------------------------------------------------------------------

    private int Search(int start, int goal, int areaMask)
    {
        if (++_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        _open.Clear();
        Visit(start, -1, 0f);
        _open.Enqueue(start, Heuristic(start, goal));
        int closest = start;
        float closestH = Heuristic(start, goal);
        while (_open.TryDequeue(out int cell, out float f))
        {
            if (cell == goal) return goal;
            float g = _g[cell];
            if (f - Heuristic(cell, goal) > g + 1e-4f) continue; // stale entry
            int cx = cell % _width, cz = cell / _width;
            for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int nx = cx + dx, nz = cz + dz;
                if (!Connected(cx, cz, nx, nz, areaMask)) continue;
                // Diagonals only where both straight neighbours are open: no cutting past an obstacle's corner.
                if (dx != 0 && dz != 0 && (!Connected(cx, cz, nx, cz, areaMask) || !Connected(cx, cz, cx, nz, areaMask))) continue;
                int n = nz * _width + nx;
                float cost = g + ((dx != 0 && dz != 0) ? 1.41421356f : 1f);
                if (_stamp[n] == _search && _g[n] <= cost) continue;
                Visit(n, cell, cost);
                float h = Heuristic(n, goal);
                if (h < closestH) { closestH = h; closest = n; }
                _open.Enqueue(n, cost + h);
            }
        }
        return closest;
    }

    private void Visit(int cell, int from, float g)
    {
        _stamp[cell] = _search;
        _g[cell] = g;
        _from[cell] = from;
    }

    private bool Connected(int ax, int az, int bx, int bz, int areaMask)
    {
        if ((uint)bx >= (uint)_width || (uint)bz >= (uint)_depth) return false;
        int b = bz * _width + bx;
        if ((_area[b] & areaMask) == 0) return false;
        return MathF.Abs(_height[b] - _height[az * _width + ax]) <= StepHeight;
    }

    private float Heuristic(int a, int b)
    {
        int dx = Math.Abs(a % _width - b % _width), dz = Math.Abs(a / _width - b / _width);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>Keeps only the cells where the straight line from the last corner would leave the walkable area.</summary>
    private void BuildCorners(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        corners.Add(start);
        var anchor = start;
        int k = 1;
        while (k < _cells.Count)
        {
            int furthest = k;
            for (int j = k; j < _cells.Count; j++)
            {
                var p = j == _cells.Count - 1 ? end : CellCentre(_cells[j]);
                if (Clear(anchor, p)) furthest = j; else break;
            }
            if (furthest == _cells.Count - 1) break;
            anchor = CellCentre(_cells[furthest]);
            corners.Add(anchor);
            k = furthest + 1;
        }
        if (corners.Count == 0 || Vector3.DistanceSquared(corners[^1], end) > 1e-8f) corners.Add(end);
    }

    /// <summary>Whether a straight walk stays on connected walkable cells (sampled at a quarter cell).</summary>
    private bool Clear(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        int samples = Math.Max(1, (int)MathF.Ceiling(d.Length() / (CellSize * 0.25f)));
        int px = CellX(a.X), pz = CellZ(a.Z);
        for (int i = 1; i <= samples; i++)
        {
            float t = (float)i / samples;
            int x = CellX(a.X + d.X * t), z = CellZ(a.Z + d.Y * t);
            if (x == px && z == pz) continue;
            if (!Connected(px, pz, x, z, -1)) return false;
            if (x != px && z != pz && (!Connected(px, pz, x, pz, -1) || !Connected(px, pz, px, z, -1))) return false;
            px = x; pz = z;
        }
        return true;
    }

    // Grid -----------------------------------------------------------------------------------

    private int CellX(float x) => (int)MathF.Floor((x - _origin.X) / CellSize);
    private int CellZ(float z) => (int)MathF.Floor((z - _origin.Y) / CellSize);
    private int CellIndex(Vector3 p) => Math.Clamp(CellZ(p.Z), 0, _depth - 1) * _width + Math.Clamp(CellX(p.X), 0, _width - 1);

    internal Vector3 CellCentre(int i)
    {
        int x = i % _width, z = i / _width;
        return new Vector3(_origin.X + (x + 0.5f) * CellSize, _height[i], _origin.Y + (z + 0.5f) * CellSize);
    }

    private Vector3 ClosestInCell(int x, int z, Vector3 p)
    {
        float x0 = _origin.X + x * CellSize, z0 = _origin.Y + z * CellSize;
        return new Vector3(Math.Clamp(p.X, x0, x0 + CellSize), _height[z * _width + x], Math.Clamp(p.Z, z0, z0 + CellSize));
    }

    private void EnsureBaked()
    {
        if (!_dirty)
        {
            int k = 0;
            foreach (var s in _surfaces) if (s.Transform.Version != _versions[k++]) { _dirty = true; break; }
            if (!_dirty) foreach (var o in _obstacles) if (o.Transform.Version != _versions[k++]) { _dirty = true; break; }
        }
        if (_dirty) Bake();
    }

    /// <summary>Rebuilds the grid from the enabled surfaces and obstacles.</summary>
    public void Bake()
    {
        _dirty = false;
        _versions.Clear();
        foreach (var s in _surfaces) _versions.Add(s.Transform.Version);
        foreach (var o in _obstacles) _versions.Add(o.Transform.Version);

        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var s in _surfaces)
        {
            if (!s.Footprint(out var c, out var h)) continue;
            for (int i = 0; i < 4; i++)
            {
                var corner = s.Transform.TransformPoint(c + new Vector3((i & 1) == 0 ? -h.X : h.X, h.Y, (i & 2) == 0 ? -h.Z : h.Z));
                min = Vector2.Min(min, new Vector2(corner.X, corner.Z));
                max = Vector2.Max(max, new Vector2(corner.X, corner.Z));
            }
        }
        if (!(min.X <= max.X))
        {
            _width = _depth = 0;
            return;
        }
        _origin = min;
        _width = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / CellSize));
        _depth = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / CellSize));
        int n = _width * _depth;
        if (_height.Length != n)
        {
            _height = new float[n];
            _area = new int[n];
            _g = new float[n];
            _from = new int[n];
            _stamp = new int[n];
            _search = 0;
        }
        Array.Fill(_height, float.NaN);
        Array.Clear(_area);

        foreach (var s in _surfaces)
        {
            if (!s.Footprint(out var c, out var h)) continue;
            Matrix4x4.Invert(s.Transform.LocalToWorld, out var toLocal);
            int bit = 1 << Math.Clamp(s.Area, 0, 31);
            for (int z = 0; z < _depth; z++)
            for (int x = 0; x < _width; x++)
            {
                var centre = new Vector3(_origin.X + (x + 0.5f) * CellSize, 0f, _origin.Y + (z + 0.5f) * CellSize);
                var local = Vector3.Transform(centre, toLocal) - c;
                if (MathF.Abs(local.X) > h.X || MathF.Abs(local.Z) > h.Z) continue;
                float top = s.Transform.TransformPoint(new Vector3(local.X + c.X, c.Y + h.Y, local.Z + c.Z)).Y;
                int i = z * _width + x;
                if (!float.IsNaN(_height[i]) && _height[i] >= top) continue;
                _height[i] = top;
                _area[i] = bit;
            }
        }

        foreach (var o in _obstacles)
        {
            if (!o.Footprint(out var c, out var h)) continue;
            var t = o.Transform;
            var scale = Vector3.Abs(t.LossyScale);
            var half = h * scale + new Vector3(AgentRadius, 0f, AgentRadius);
            var centreWorld = t.TransformPoint(c);
            var rot = t.Rotation;
            var inv = Quaternion.Inverse(rot);
            float bottom = centreWorld.Y - h.Y * scale.Y, topY = centreWorld.Y + h.Y * scale.Y;
            for (int z = 0; z < _depth; z++)
            for (int x = 0; x < _width; x++)
            {
                int i = z * _width + x;
                if (_area[i] == 0) continue;
                var centre = new Vector3(_origin.X + (x + 0.5f) * CellSize, _height[i], _origin.Y + (z + 0.5f) * CellSize);
                if (topY < _height[i] - StepHeight || bottom > _height[i] + AgentHeight) continue;
                var local = Vector3.Transform(centre - centreWorld, inv);
                if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z) _area[i] = 0;
            }
        }
    }
}
