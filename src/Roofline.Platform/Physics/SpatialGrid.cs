using System.Numerics;

namespace Roofline.Platform;

/// <summary>
/// A hierarchical spatial hash over x-z. Each level has cells eight times wider than the one below; an
/// item goes into the finest level whose cells are at least as wide as its bounds, so it sits in at most
/// 2×2 cells and a query visits a handful of cells per level whatever the item count. Items too wide
/// for the coarsest level go to a short list checked every time. Cells are kept in a dictionary keyed by
/// (level, x, z); emptied cells are recycled, so moving items around allocates nothing once warm.
/// </summary>
internal sealed class SpatialGrid
{
    public const int LevelCount = 6;
    private const float BaseCell = 8f;
    private const int CellLimit = 1 << 27;

    private readonly float[] _cellSize = new float[LevelCount];
    private readonly float[] _inverse = new float[LevelCount];
    private readonly int[] _levelItems = new int[LevelCount];
    private readonly Dictionary<long, int> _cells = new();

    private int[][] _cellItems = new int[64][];
    private int[] _cellCounts = new int[64];
    private int _cellUsed;
    private int[] _freeCells = new int[16];
    private int _freeCount;

    private Placement[] _place = new Placement[64];
    private int[] _huge = new int[8];
    private int _hugeCount;

    private int[] _stamps = new int[64];
    private int _stamp;

    private struct Placement
    {
        public sbyte Level;   // -1 nowhere, LevelCount in the wide list
        public int X0, Z0, X1, Z1;
    }

    public SpatialGrid()
    {
        float size = BaseCell;
        for (int i = 0; i < LevelCount; i++) { _cellSize[i] = size; _inverse[i] = 1f / size; size *= 8f; }
        for (int i = 0; i < _place.Length; i++) _place[i].Level = -1;
    }

    /// <summary>Bounds of everything ever inserted (only grows); rays outside it stop early.</summary>
    public Vector3 EverMin { get; private set; } = new(float.MaxValue);
    public Vector3 EverMax { get; private set; } = new(float.MinValue);

    public int HugeCount => _hugeCount;
    public int HugeItem(int i) => _huge[i];
    public bool LevelUsed(int level) => _levelItems[level] > 0;
    public float CellSize(int level) => _cellSize[level];

    public void EnsureId(int id)
    {
        if (id < _place.Length) return;
        int n = Math.Max(_place.Length * 2, id + 1);
        int old = _place.Length;
        Array.Resize(ref _place, n);
        for (int i = old; i < n; i++) _place[i].Level = -1;
        Array.Resize(ref _stamps, n);
    }

    /// <summary>Puts item <paramref name="id"/> where its bounds say, moving it only when its cells change.</summary>
    public void Update(int id, Vector3 min, Vector3 max)
    {
        EnsureId(id);
        if (float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            EverMin = Vector3.Min(EverMin, min);
            EverMax = Vector3.Max(EverMax, max);
        }
        var want = PlacementOf(min, max);
        ref var have = ref _place[id];
        if (have.Level == want.Level && have.X0 == want.X0 && have.Z0 == want.Z0 && have.X1 == want.X1 && have.Z1 == want.Z1 && have.Level >= 0)
            return;
        Remove(id);
        Insert(id, want);
    }

    public void Remove(int id)
    {
        if (id >= _place.Length) return;
        ref var p = ref _place[id];
        if (p.Level < 0) return;
        if (p.Level == LevelCount)
        {
            for (int i = 0; i < _hugeCount; i++)
                if (_huge[i] == id) { _huge[i] = _huge[--_hugeCount]; break; }
        }
        else
        {
            for (int x = p.X0; x <= p.X1; x++)
                for (int z = p.Z0; z <= p.Z1; z++)
                    RemoveFromCell(Key(p.Level, x, z), id);
            _levelItems[p.Level]--;
        }
        p.Level = -1;
    }

    private void Insert(int id, Placement p)
    {
        _place[id] = p;
        if (p.Level == LevelCount)
        {
            if (_hugeCount == _huge.Length) Array.Resize(ref _huge, _huge.Length * 2);
            _huge[_hugeCount++] = id;
            return;
        }
        for (int x = p.X0; x <= p.X1; x++)
            for (int z = p.Z0; z <= p.Z1; z++)
                AddToCell(Key(p.Level, x, z), id);
        _levelItems[p.Level]++;
    }

    private Placement PlacementOf(Vector3 min, Vector3 max)
    {
        var p = new Placement { Level = LevelCount };
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Z) || !float.IsFinite(max.X) || !float.IsFinite(max.Z)) return p;
        float extent = MathF.Max(max.X - min.X, max.Z - min.Z);
        for (int level = 0; level < LevelCount; level++)
        {
            if (extent > _cellSize[level]) continue;
            float inv = _inverse[level];
            if (MathF.Abs(min.X * inv) > CellLimit || MathF.Abs(max.X * inv) > CellLimit || MathF.Abs(min.Z * inv) > CellLimit || MathF.Abs(max.Z * inv) > CellLimit)
                return p;
            p.Level = (sbyte)level;
            p.X0 = (int)MathF.Floor(min.X * inv);
            p.X1 = (int)MathF.Floor(max.X * inv);
            p.Z0 = (int)MathF.Floor(min.Z * inv);
            p.Z1 = (int)MathF.Floor(max.Z * inv);
            return p;
        }
        return p;
    }

    private static long Key(int level, int x, int z) =>
        ((long)level << 56) | ((long)(x & 0xFFFFFFF) << 28) | (long)(z & 0xFFFFFFF);

    private void AddToCell(long key, int id)
    {
        if (!_cells.TryGetValue(key, out int cell))
        {
            cell = NewCell();
            _cells.Add(key, cell);
        }
        var items = _cellItems[cell];
        int n = _cellCounts[cell];
        if (n == items.Length) { Array.Resize(ref items, n * 2); _cellItems[cell] = items; }
        items[n] = id;
        _cellCounts[cell] = n + 1;
    }

    private void RemoveFromCell(long key, int id)
    {
        if (!_cells.TryGetValue(key, out int cell)) return;
        var items = _cellItems[cell];
        int n = _cellCounts[cell];
        for (int i = 0; i < n; i++)
        {
            if (items[i] != id) continue;
            items[i] = items[--n];
            _cellCounts[cell] = n;
            break;
        }
        if (n > 0) return;
        _cells.Remove(key);
        if (_freeCount == _freeCells.Length) Array.Resize(ref _freeCells, _freeCount * 2);
        _freeCells[_freeCount++] = cell;
    }

    private int NewCell()
    {
        if (_freeCount > 0) return _freeCells[--_freeCount];
        if (_cellUsed == _cellItems.Length)
        {
            Array.Resize(ref _cellItems, _cellUsed * 2);
            Array.Resize(ref _cellCounts, _cellUsed * 2);
        }
        _cellItems[_cellUsed] = new int[4];
        _cellCounts[_cellUsed] = 0;
        return _cellUsed++;
    }

    /// <summary>The items of cell (level, x, z); false when the cell is empty.</summary>
    public bool TryGetCell(int level, int x, int z, out int[] items, out int count)
    {
        if (_cells.TryGetValue(Key(level, x, z), out int cell))
        {
            items = _cellItems[cell];
            count = _cellCounts[cell];
            return true;
        }
        items = Array.Empty<int>();
        count = 0;
        return false;
    }

    /// <summary>Starts a query: items seen in it are reported once (see <see cref="FirstVisit"/>).</summary>
    public int BeginQuery()
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }
        return _stamp;
    }

    /// <summary>True the first time an item is met in the current query.</summary>
    public bool FirstVisit(int id)
    {
        if (_stamps[id] == _stamp) return false;
        _stamps[id] = _stamp;
        return true;
    }

    /// <summary>Every item whose cells meet the x-z range of the bounds, each once, appended to <paramref name="into"/>.</summary>
    public void Query(Vector3 min, Vector3 max, ref int[] into, ref int count)
    {
        BeginQuery();
        for (int level = 0; level < LevelCount; level++)
        {
            if (_levelItems[level] == 0) continue;
            float inv = _inverse[level];
            int x0 = ClampCell(min.X * inv), x1 = ClampCell(max.X * inv);
            int z0 = ClampCell(min.Z * inv), z1 = ClampCell(max.Z * inv);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
            {
                // a query wider than the world's busy part: walking the stored cells is cheaper
                QueryStoredCells(level, x0, z0, x1, z1, ref into, ref count);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(level, x, z), out int cell)) continue;
                    var items = _cellItems[cell];
                    int n = _cellCounts[cell];
                    for (int i = 0; i < n; i++)
                    {
                        int id = items[i];
                        if (!FirstVisit(id)) continue;
                        if (count == into.Length) Array.Resize(ref into, count * 2);
                        into[count++] = id;
                    }
                }
        }
        for (int i = 0; i < _hugeCount; i++)
        {
            int id = _huge[i];
            if (!FirstVisit(id)) continue;
            if (count == into.Length) Array.Resize(ref into, count * 2);
            into[count++] = id;
        }
    }

    private void QueryStoredCells(int level, int x0, int z0, int x1, int z1, ref int[] into, ref int count)
    {
        foreach (var pair in _cells)
        {
            long key = pair.Key;
            if ((int)(key >> 56) != level) continue;
            int x = (int)((key >> 28) & 0xFFFFFFF), z = (int)(key & 0xFFFFFFF);
            x = (x << 4) >> 4; // sign-extend the 28-bit fields
            z = (z << 4) >> 4;
            if (x < x0 || x > x1 || z < z0 || z > z1) continue;
            var items = _cellItems[pair.Value];
            int n = _cellCounts[pair.Value];
            for (int i = 0; i < n; i++)
            {
                int id = items[i];
                if (!FirstVisit(id)) continue;
                if (count == into.Length) Array.Resize(ref into, count * 2);
                into[count++] = id;
            }
        }
    }

    private static int ClampCell(float v)
    {
        if (!(v > -CellLimit)) return -CellLimit;
        if (!(v < CellLimit)) return CellLimit;
        return (int)MathF.Floor(v);
    }
}
