namespace Tapville.Engine.Physics;

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Tapville.Engine.Hosting;
using Tapville.Engine.SceneGraph;

/// <summary>
/// The trigger physics of the live world. Each step finds every touching pair of enabled shapes on active
/// objects from their current world outlines (whether or not anything moved) and compares the set with
/// the previous step's: new pairs begin, kept pairs continue (every step while touching), lost pairs end.
/// </summary>
/// <remarks>
/// <para>A shape switched off, removed, or on an object deactivated or destroyed loses its contacts at the
/// next step. End reports reach each side unless that side's object is destroyed.</para>
/// <para>Reports are gathered first and dispatched after, so listeners may query and change the world. Order:
/// every end, then every begin, then every continue; within each, by the shape order (see <see cref="Shape"/>)
/// of the pair's first shape and then its second. For one pair the first shape's side hears first. A side
/// is told on the shape's own object and then, if different, on its body's object; every created component
/// there gets the call, each inside its own fault boundary.</para>
/// <para>Candidate pairs come from a uniform hash grid over the shapes' bounds whose cell follows the mean
/// shape size; shapes covering many cells are tested against all others instead. The grid is walked over
/// compact copies of the shapes' bounds laid out in cell order, so only pairs whose bounds meet visit their
/// outlines, which are copied in the same order; the pairs found are then put in shape order by counting
/// sorts, and one merge with the previous step's list tells begins, continues and ends apart. Every stage
/// is linear in the number of shapes and contacts, and the loops that visit every shape or pair do not
/// branch on them (see <see cref="WalkCells"/>).</para>
/// </remarks>
public sealed class PhysicsWorld
{
    private const int MaxCellsPerShape = 64;
    private const float CellLimit = 1e9f;

    /// <summary>Candidate lists of the grid walk: circle–circle, circle–four corners, four–four, any other.</summary>
    private const int KindPairs = 4;

    /// <summary>
    /// How many reports ahead the dispatch reads each side's shape and object, whose addresses it holds:
    /// at thousands of shapes those reads miss the cache, and issued early they overlap instead of stalling
    /// the listeners one after another.
    /// </summary>
    private const int WarmAhead = 4;


    private static readonly Comparison<Shape> ShapeOrder = Shape.CompareOrder;

    private readonly List<Shape> _shapes = new();
    private Recipient[] _recipients = new Recipient[8];

    // The dispatch's reads ahead add up here, so that they are not dropped as unused.
    private int _warmed;
    private PairSet _previous = new();
    private PairSet _current = new();
    private int _nextId;
    private bool _orderDirty;

    // Per-step working sets, grown on demand and kept, so that a steady world allocates nothing.
    private LiveShape[] _live = new LiveShape[64];
    private ShapeGeometry[] _geometry = new ShapeGeometry[64];
    private Bounds[] _bounds = new Bounds[64];
    private CellRect[] _rects = new CellRect[64];
    private int[] _cellStart = new int[65];
    private int[] _cellFill = new int[65];
    private int[] _cellShapes = new int[128];
    private CellBox[] _boxes = new CellBox[64];
    private CellRect[] _sortedRects = new CellRect[64];
    private int[] _sortedOrder = new int[64];
    private TouchShape[] _touch = new TouchShape[64];
    private Vector2[] _corners = new Vector2[256];
    private int _liveCount;
    private int _cornerCount;
    private GridEntry[] _entries = new GridEntry[128];
    private GridEntry[] _bucketed = new GridEntry[128];
    private int[] _bucketStart = new int[257];
    private int[] _bucketFill = new int[256];
    private int[] _large = new int[16];
    private int[] _reports = new int[64];
    private int _endCount;
    private int _beginCount;
    private int _reportCount;
    private FoundPair[] _found = new FoundPair[64];
    private FoundPair[] _sortedFound = new FoundPair[64];
    private FoundPair[] _bySecond = new FoundPair[64];
    private int _foundCount;
    private FoundPair[] _candidates = new FoundPair[KindPairs * 64];
    private CellSpan[] _pairCells = new CellSpan[64];
    private int[] _firstStart = new int[65];
    private float _inverseCell = 1f;
    private Vector2[] _queryCorners = new Vector2[16];

    // StructureChanged as it was when the last step's and this step's pairs were found.
    private int _previousChanges;
    private int _currentChanges;

    internal PhysicsWorld(GameHost host) => Host = host;

    /// <summary>
    /// Counts components added to or removed from objects of the world and objects moved to another parent:
    /// a shape's body and the listeners of its reports can only change with it.
    /// </summary>
    internal int StructureChanged { get; set; }

    public GameHost Host { get; }

    /// <summary>Pairs found touching at the last step.</summary>
    public int ContactCount => _previous.Count;

    /// <summary>True when the two shapes were found touching at the last step.</summary>
    public bool AreTouching(Shape a, Shape b)
    {
        if (a.Id < 0 || b.Id < 0 || a == b)
            return false;
        return _previous.Contains(Key(a, b)) || _previous.Contains(Key(b, a));
    }

    internal void Add(Shape s)
    {
        if (s.Id >= 0)
            return;
        s.Id = _nextId++;
        if (_shapes.Count > 0 && Shape.CompareOrder(_shapes[^1], s) > 0)
            _orderDirty = true;
        _shapes.Add(s);
    }

    /// <summary>Phase 1 of a frame: finds contacts and delivers begin / continue / end reports.</summary>
    internal void Step()
    {
        Gather();
        FindPairs();
        CollectReports();
        (_previous, _current) = (_current, _previous);
        (_previousChanges, _currentChanges) = (_currentChanges, _previousChanges);
        Dispatch();
        _current.Clear();
    }

    /// <summary>
    /// Appends every enabled shape of an active object that contains the world point (edges included), in
    /// shape order, from the shapes' outlines as they are now.
    /// </summary>
    public void QueryPoint(Vector2 point, List<Shape> into)
    {
        SortIfNeeded();
        var shapes = _shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            Shape s = shapes[i];
            if (!IsLive(s))
                continue;
            if (_queryCorners.Length < s.CornerCount)
                _queryCorners = new Vector2[Math.Max(s.CornerCount, _queryCorners.Length * 2)];
            SceneObject o = s.Object;
            var g = default(ShapeGeometry);
            if (s.BuildWorld(o.WorldMatrix, o.LossyScale, _queryCorners, ref g) && Overlap.Contains(g, _queryCorners, point))
                into.Add(s);
        }
    }

    private static bool IsLive(Shape s) => s.IsAttached && s.Enabled && s.Object.ActiveInHierarchy;

    // ------------------------------------------------------------ shapes

    private void SortIfNeeded()
    {
        if (!_orderDirty)
            return;
        CollectionsMarshal.AsSpan(_shapes).Sort(ShapeOrder);
        _orderDirty = false;
    }

    /// <summary>
    /// World outlines and bodies of the live shapes, in shape order, in one pass that also drops the shapes
    /// that can never touch again (removed, or on destroyed objects).
    /// </summary>
    private void Gather()
    {
        SortIfNeeded();
        _currentChanges = StructureChanged;
        var shapes = _shapes;
        // The last step's entries below this count were all written then, each with corners of its own. An
        // entry is kept as it is for the same shape at the same place when neither its object's transform
        // nor its own form has changed since; its corners are then where this step would write them.
        int reusable = _liveCount;
        if (_live.Length < shapes.Count)
        {
            int n = Grow(_live.Length, shapes.Count);
            _live = new LiveShape[n];
            _geometry = new ShapeGeometry[n];
            _bounds = new Bounds[n];
            _rects = new CellRect[n];
            reusable = 0;
        }
        _liveCount = 0;
        _cornerCount = 0;
        // A shape left without an outline may have written corners up to here, over kept ones.
        int spoiled = 0;
        int kept = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            Shape s = shapes[i];
            if (!s.IsAttached || s.Object.IsDestroyed)
                continue;
            // Written back only once one has been dropped: a store into the list has a type check.
            if (kept != i)
                shapes[kept] = s;
            kept++;
            SceneObject o = s.Object;
            if (!s.Enabled || !o.ActiveInHierarchy)
                continue;
            ref LiveShape live = ref _live[_liveCount];
            ref ShapeGeometry g = ref _geometry[_liveCount];
            bool unchanged = _liveCount < reusable && live.Shape == s && live.Moves == o.TransformStamp
                         && live.Version == s.Version && g.CornerStart == _cornerCount && _cornerCount >= spoiled;
            if (!unchanged)
            {
                int need = _cornerCount + s.CornerCount;
                if (_corners.Length < need)
                    Array.Resize(ref _corners, Grow(_corners.Length, need));
                g.CornerStart = _cornerCount;
                int moves = o.TransformStamp;
                if (!s.BuildWorld(o.WorldMatrix, o.LossyScale, _corners.AsSpan(_cornerCount), ref g))
                {
                    // The outline and corners written belong to nobody now.
                    live.Shape = null!;
                    spoiled = Math.Max(spoiled, need);
                    continue;
                }
                _bounds[_liveCount] = new Bounds { Min = g.Min, Max = g.Max };
                // No body yet, so that the body is written below.
                live = new LiveShape { Shape = s, Serial = o.Serial, Id = s.Id, Moves = moves, Version = s.Version };
            }
            if (s.BodyFoundAt != _currentChanges)
            {
                SceneObject found = BodyOf(o);
                s.BodyObject = found;
                s.Kinds = (byte)(o.ContactKinds | found.ContactKinds);
                s.BodyFoundAt = _currentChanges;
            }
            if (live.Body != s.BodyObject || live.Kinds != s.Kinds)
            {
                SceneObject body = s.BodyObject!;
                g.Body = body;
                g.BodySerial = body.Serial;
                live.Body = body;
                live.Kinds = s.Kinds;
            }
            _cornerCount += g.CornerCount;
            _liveCount++;
        }
        if (kept < shapes.Count)
            shapes.RemoveRange(kept, shapes.Count - kept);
    }

    /// <summary>
    /// The object of the nearest ancestor (the object included) carrying a <see cref="Body"/>, else the object:
    /// as <see cref="SceneObject.GetComponentInAncestors{T}"/>, without its generic type tests.
    /// </summary>
    private static SceneObject BodyOf(SceneObject o)
    {
        for (SceneObject? a = o; a is not null; a = a.Parent)
        {
            if (a.Components is List<Component> list)
            {
                foreach (Component c in CollectionsMarshal.AsSpan(list))
                {
                    if (c is Body)
                        return a;
                }
            }
            else if (a.GetComponent<Body>() is not null)
            {
                return a;
            }
        }
        return o;
    }

    // ------------------------------------------------------------ pairs

    private void FindPairs()
    {
        int count = _liveCount;
        if (count < 2)
            return;
        Bounds[] bounds = _bounds;
        CellRect[] rects = _rects;
        float sizeSum = 0f;
        for (int i = 0; i < count; i++)
        {
            Vector2 extent = bounds[i].Max - bounds[i].Min;
            sizeSum += MathF.Max(extent.X, extent.Y);
        }
        float cell = sizeSum / count;
        _inverseCell = cell > 1e-6f && float.IsFinite(cell) ? 1f / cell : 1f;

        int entryCount = 0;
        int largeCount = 0;
        for (int i = 0; i < count; i++)
        {
            ref CellRect g = ref rects[i];
            ref Bounds b = ref bounds[i];
            g.MinX = Cell(b.Min.X);
            g.MinY = Cell(b.Min.Y);
            g.MaxX = Cell(b.Max.X);
            g.MaxY = Cell(b.Max.Y);
            long cells = ((long)g.MaxX - g.MinX + 1) * ((long)g.MaxY - g.MinY + 1);
            g.Large = cells > MaxCellsPerShape;
            if (g.Large)
            {
                if (_large.Length == largeCount)
                    Array.Resize(ref _large, largeCount * 2);
                _large[largeCount++] = i;
            }
            else
            {
                entryCount += (int)cells;
            }
        }

        _foundCount = 0;
        if (entryCount > 0 && !PairsInDenseGrid(entryCount))
            PairsInGrid(entryCount);
        for (int k = 0; k < largeCount; k++)
            PairsOfLarge(_large[k]);
        SortFound();
    }

    /// <summary>
    /// The grid as a plain array of cells over the shapes' extent, when that is not much larger than the
    /// entries (the usual case: a scene's shapes spread over its room). False when too sparse.
    /// </summary>
    /// <remarks>
    /// The shapes' bounds and cells are first copied in the order of the cell holding their lower corner (a
    /// counting sort), and the grid lists those copies, so the shapes tested together lie close together in
    /// memory.
    /// </remarks>
    private bool PairsInDenseGrid(int entryCount)
    {
        ShapeGeometry[] geometry = _geometry;
        CellRect[] rects = _rects;
        int live = _liveCount;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        int small = 0;
        for (int i = 0; i < live; i++)
        {
            ref CellRect g = ref rects[i];
            if (g.Large)
                continue;
            small++;
            minX = Math.Min(minX, g.MinX);
            minY = Math.Min(minY, g.MinY);
            maxX = Math.Max(maxX, g.MaxX);
            maxY = Math.Max(maxY, g.MaxY);
        }
        long width = (long)maxX - minX + 1;
        long cellsLong = width * ((long)maxY - minY + 1);
        if (cellsLong > 4L * entryCount + 64)
            return false;
        int cells = (int)cellsLong;
        int w = (int)width;
        // Room past the last cell for the branch-free binning's idle writes (see BinCells).
        if (_cellStart.Length < cells + w + 3)
        {
            int n = Grow(_cellStart.Length, cells + w + 3);
            _cellStart = new int[n];
            _cellFill = new int[n];
        }
        if (_cellShapes.Length < entryCount + 1)
        {
            int n = Grow(_cellShapes.Length, entryCount + 1);
            _cellShapes = new int[n];
        }
        if (_boxes.Length < small)
        {
            int n = Grow(_boxes.Length, small);
            _boxes = new CellBox[n];
            _sortedRects = new CellRect[n];
            _sortedOrder = new int[n];
            _touch = new TouchShape[n];
        }

        // Shapes by the cell of their lower corner, stable, so shape order holds within a cell.
        Span<int> start = _cellStart.AsSpan(0, cells + 1);
        start.Clear();
        for (int i = 0; i < live; i++)
        {
            ref CellRect g = ref rects[i];
            if (!g.Large)
                start[(g.MinY - minY) * w + g.MinX - minX + 1]++;
        }
        for (int c = 0; c < cells; c++)
            start[c + 1] += start[c];
        Span<int> fill = _cellFill.AsSpan(0, cells);
        start[..cells].CopyTo(fill);
        // Each shape is written to its place in cell order (a scatter: the reads stay sequential).
        int[] order = _sortedOrder;
        CellBox[] boxes = _boxes;
        CellRect[] sortedRects = _sortedRects;
        TouchShape[] touch = _touch;
        Bounds[] liveBounds = _bounds;
        ReadOnlySpan<Vector2> corners = _corners;
        for (int i = 0; i < live; i++)
        {
            ref CellRect g = ref rects[i];
            if (g.Large)
                continue;
            int k = fill[(g.MinY - minY) * w + g.MinX - minX]++;
            order[k] = i;
            sortedRects[k] = g;
            ref Bounds b = ref liveBounds[i];
            ref ShapeGeometry shape = ref geometry[i];
            int kind = shape.IsCircle ? 0 : shape.CornerCount == 4 ? 1 : 4;
            boxes[k] = new CellBox
            {
                Bounds = Vector128.Create(b.Min.X, b.Min.Y, -b.Max.X, -b.Max.Y),
                CellX = g.MinX,
                CellY = g.MinY,
                Shape = k,
                Kind = kind,
            };
            ref TouchShape t = ref touch[k];
            t.Center = shape.Center;
            t.Radius = shape.Radius;
            t.Body = shape.BodySerial;
            if (kind == 1)
                corners.Slice(shape.CornerStart, 4).CopyTo(t.Corners);
        }

        BinCells(small, minX, minY, w, cells, entryCount);
        WalkCells(cells, w, minX, minY);
        return true;
    }

    /// <summary>
    /// Lists in each cell the shapes whose bounds cover it, in cell-copy order. A shape covering at most 2 × 2
    /// cells (nearly all, as the cell follows the mean size) is binned without branches: the cells it does not
    /// cover get a zero count and its copy goes to a spare slot, since at thousands of shapes the branches of
    /// short loops of one or two steps are mostly mispredicted.
    /// </summary>
    private void BinCells(int small, int minX, int minY, int w, int cells, int spare)
    {
        Span<int> start = _cellStart;
        Span<int> fill = _cellFill;
        CellRect[] sortedRects = _sortedRects;
        start[..(cells + 1)].Clear();
        for (int k = 0; k < small; k++)
        {
            ref CellRect g = ref sortedRects[k];
            int dx = g.MaxX - g.MinX;
            int dy = g.MaxY - g.MinY;
            int c = (g.MinY - minY) * w + g.MinX - minX + 1;
            if ((dx | dy) <= 1)
            {
                start[c]++;
                start[c + 1] += dx;
                start[c + w] += dy;
                start[c + w + 1] += dx & dy;
                continue;
            }
            for (int y = g.MinY; y <= g.MaxY; y++)
            {
                int row = (y - minY) * w - minX + 1;
                for (int x = g.MinX; x <= g.MaxX; x++)
                    start[row + x]++;
            }
        }
        for (int c = 0; c < cells; c++)
            start[c + 1] += start[c];
        start[..cells].CopyTo(fill);
        int[] shapes = _cellShapes;
        for (int k = 0; k < small; k++)
        {
            ref CellRect g = ref sortedRects[k];
            int dx = g.MaxX - g.MinX;
            int dy = g.MaxY - g.MinY;
            int c = (g.MinY - minY) * w + g.MinX - minX;
            if ((dx | dy) <= 1)
            {
                shapes[fill[c]++] = k;
                int right = fill[c + 1];
                int up = fill[c + w];
                int corner = fill[c + w + 1];
                shapes[Pick(dx, right, spare)] = k;
                shapes[Pick(dy, up, spare)] = k;
                shapes[Pick(dx & dy, corner, spare)] = k;
                fill[c + 1] = right + dx;
                fill[c + w] = up + dy;
                fill[c + w + 1] = corner + (dx & dy);
                continue;
            }
            for (int y = g.MinY; y <= g.MaxY; y++)
            {
                int row = (y - minY) * w - minX;
                for (int x = g.MinX; x <= g.MaxX; x++)
                    shapes[fill[row + x]++] = k;
            }
        }
    }

    /// <summary>
    /// Tests every two shapes listed in a cell, then touch-tests the pairs whose bounds meet there.
    /// </summary>
    /// <remarks>
    /// At thousands of shapes the cost of a walk over cells of one to six shapes is mispredicted branches
    /// (the ends of the short loops, the outcome of each test), so the walk has none that depends on the
    /// shapes: the cells holding two or more are listed first, and one loop then runs through every pair of
    /// every listed cell, stepping to the next pair, the next first shape or the next cell by arithmetic.
    /// Each pair is written to the list of its kinds (circles, four corners, other polygons) and kept by
    /// advancing that list's end by one or zero; each list is then touch-tested by a loop of its own.
    /// </remarks>
    private void WalkCells(int cells, int w, int minX, int minY)
    {
        int[] start = _cellStart;
        if (_pairCells.Length < cells + 1)
            _pairCells = new CellSpan[Grow(_pairCells.Length, cells + 1)];
        CellSpan[] listed = _pairCells;
        int count = 0;
        long tests = 0;
        int height = cells / w;
        for (int y = 0; y < height; y++)
        {
            int row = y * w;
            for (int x = 0; x < w; x++)
            {
                int first = start[row + x];
                int n = start[row + x + 1] - first;
                listed[count] = new CellSpan { First = first, End = first + n, X = x + minX, Y = y + minY };
                int pairs = n * (n - 1) / 2;
                tests += pairs;
                count += Bit(pairs > 0);
            }
        }
        if (count == 0)
            return;
        // A spare entry, read (never used) after the last pair.
        listed[count] = listed[count - 1];
        int capacity = _candidates.Length / KindPairs;
        Span<FoundPair> candidates = _candidates;
        Span<int> ends = stackalloc int[KindPairs];
        ends.Clear();
        int[] shapes = _cellShapes;
        CellBox[] boxes = _boxes;

        int cell = 0;
        int p = listed[0].First;
        int q = p + 1;
        int end = listed[0].End;
        int cx = listed[0].X;
        int cy = listed[0].Y;
        for (long t = 0; t < tests; t++)
        {
            ref CellBox a = ref boxes[shapes[p]];
            ref CellBox b = ref boxes[shapes[q]];
            // The bounds meet, and this cell holds the corner of their common bounds (a pair sharing several
            // cells is taken only there). Cells are monotonic in the coordinate, so that corner's cell is the
            // larger of the two lower cells.
            int meet = Bit(Vector128.LessThanOrEqualAll(a.Bounds, Far(b.Bounds)));
            int here = Bit(Max(a.CellX, b.CellX) == cx) & Bit(Max(a.CellY, b.CellY) == cy);
            // The lesser kind first, so that a circle leads its pair with a polygon.
            int lead = Pick(Bit(a.Kind <= b.Kind), a.Shape, b.Shape);
            int list = Min(a.Kind + b.Kind, KindPairs - 1);
            ref int listEnd = ref ends[list];
            candidates[list * capacity + listEnd] = new FoundPair { A = lead, B = a.Shape + b.Shape - lead };
            listEnd += meet & here;
            // Room for the next write (never taken in a steady world, so never mispredicted).
            if (listEnd == capacity - 1)
            {
                capacity = GrowCandidates(ends, 2);
                candidates = _candidates;
            }

            int nextQ = q + 1;
            int partnersDone = Bit(nextQ == end);
            int nextP = p + partnersDone;
            int cellDone = partnersDone & Bit(nextP + 1 == end);
            ref CellSpan next = ref listed[cell + cellDone];
            cell += cellDone;
            p = Pick(cellDone, next.First, nextP);
            q = Pick(cellDone, next.First + 1, Pick(partnersDone, nextP + 1, nextQ));
            end = next.End;
            cx = next.X;
            cy = next.Y;
        }
        TouchCandidates(ends, capacity);
    }

    private int GrowCandidates(Span<int> ends, int more)
    {
        int capacity = _candidates.Length / KindPairs;
        int need = Math.Max(Math.Max(ends[0], ends[1]), Math.Max(ends[2], ends[3])) + more;
        int grown = Grow(capacity, need);
        var candidates = new FoundPair[grown * KindPairs];
        for (int list = 0; list < KindPairs; list++)
            Array.Copy(_candidates, list * capacity, candidates, list * grown, ends[list]);
        _candidates = candidates;
        return grown;
    }

    /// <summary>Touch tests of the candidate lists, each with one loop for its pair of kinds; touching pairs join the found ones.</summary>
    private void TouchCandidates(ReadOnlySpan<int> ends, int capacity)
    {
        int total = ends[0] + ends[1] + ends[2] + ends[3];
        if (_found.Length < _foundCount + total)
            Array.Resize(ref _found, Grow(_found.Length, _foundCount + total));
        FoundPair[] found = _found;
        ShapeGeometry[] geometry = _geometry;
        ReadOnlySpan<Vector2> corners = _corners.AsSpan(0, _cornerCount);
        int n = _foundCount;

        TouchShape[] touch = _touch;
        int[] order = _sortedOrder;
        ReadOnlySpan<FoundPair> list = _candidates.AsSpan(0, ends[0]);
        for (int k = 0; k < list.Length; k++)
        {
            ref TouchShape a = ref touch[list[k].A];
            ref TouchShape b = ref touch[list[k].B];
            float r = a.Radius + b.Radius;
            bool touching = Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
            n = Keep(found, n, order[list[k].A], order[list[k].B], Bit(touching) & Bit(a.Body != b.Body));
        }
        list = _candidates.AsSpan(capacity, ends[1]);
        for (int k = 0; k < list.Length; k++)
        {
            ref TouchShape circle = ref touch[list[k].A];
            ref TouchShape quad = ref touch[list[k].B];
            bool touching = Overlap.CircleQuad(circle.Center, circle.Radius, quad.Corners);
            n = Keep(found, n, order[list[k].A], order[list[k].B], Bit(touching) & Bit(circle.Body != quad.Body));
        }
        list = _candidates.AsSpan(2 * capacity, ends[2]);
        for (int k = 0; k < list.Length; k++)
        {
            ref TouchShape a = ref touch[list[k].A];
            ref TouchShape b = ref touch[list[k].B];
            bool touching = Overlap.QuadsTouch(a.Corners, b.Corners);
            n = Keep(found, n, order[list[k].A], order[list[k].B], Bit(touching) & Bit(a.Body != b.Body));
        }
        list = _candidates.AsSpan(3 * capacity, ends[3]);
        for (int k = 0; k < list.Length; k++)
        {
            int i = order[list[k].A];
            int j = order[list[k].B];
            ref ShapeGeometry a = ref geometry[i];
            ref ShapeGeometry b = ref geometry[j];
            if (a.Body != b.Body && Overlap.Touch(a, b, corners))
                n = Keep(found, n, i, j, 1);
        }
        _foundCount = n;
    }

    /// <summary>Writes the pair (first shape first) and counts it only when kept.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Keep(FoundPair[] found, int n, int i, int j, int keep)
    {
        int first = Min(i, j);
        found[n] = new FoundPair { A = first, B = i + j - first };
        return n + keep;
    }

    private void PairsInGrid(int entryCount)
    {
        if (_entries.Length < entryCount)
        {
            int n = Grow(_entries.Length, entryCount);
            _entries = new GridEntry[n];
            _bucketed = new GridEntry[n];
        }
        int buckets = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, entryCount));
        if (_bucketFill.Length < buckets)
        {
            _bucketFill = new int[buckets];
            _bucketStart = new int[buckets + 1];
        }
        uint mask = (uint)buckets - 1;
        Span<int> start = _bucketStart.AsSpan(0, buckets + 1);
        start.Clear();

        CellRect[] rects = _rects;
        GridEntry[] entries = _entries;
        int e = 0;
        for (int i = 0; i < _liveCount; i++)
        {
            ref CellRect g = ref rects[i];
            if (g.Large)
                continue;
            for (int y = g.MinY; y <= g.MaxY; y++)
            {
                for (int x = g.MinX; x <= g.MaxX; x++)
                {
                    int bucket = (int)(Hash(x, y) & mask);
                    entries[e++] = new GridEntry { Shape = i, X = x, Y = y };
                    start[bucket + 1]++;
                }
            }
        }

        // Counting sort of the entries by bucket: linear in the number of entries, and stable, so within a
        // bucket the entries keep shape order.
        for (int b = 0; b < buckets; b++)
            start[b + 1] += start[b];
        Span<int> fill = _bucketFill.AsSpan(0, buckets);
        start[..buckets].CopyTo(fill);
        GridEntry[] bucketed = _bucketed;
        for (int k = 0; k < entryCount; k++)
        {
            ref GridEntry entry = ref entries[k];
            bucketed[fill[(int)(Hash(entry.X, entry.Y) & mask)]++] = entry;
        }

        Bounds[] bounds = _bounds;
        for (int b = 0; b < buckets; b++)
        {
            int end = start[b + 1];
            for (int p = start[b]; p < end; p++)
            {
                ref GridEntry ep = ref bucketed[p];
                ref Bounds bp = ref bounds[ep.Shape];
                for (int q = p + 1; q < end; q++)
                {
                    ref GridEntry eq = ref bucketed[q];
                    if (ep.X != eq.X || ep.Y != eq.Y)
                        continue;
                    ref Bounds bq = ref bounds[eq.Shape];
                    if (bp.Min.X > bq.Max.X || bq.Min.X > bp.Max.X || bp.Min.Y > bq.Max.Y || bq.Min.Y > bp.Max.Y)
                        continue;
                    // A pair sharing several cells is taken only in the cell holding the corner of their common bounds.
                    if (Cell(MathF.Max(bp.Min.X, bq.Min.X)) != ep.X || Cell(MathF.Max(bp.Min.Y, bq.Min.Y)) != ep.Y)
                        continue;
                    // Stable buckets: the earlier entry's shape comes first in shape order.
                    Candidate(ep.Shape, eq.Shape);
                }
            }
        }
    }

    private void PairsOfLarge(int i)
    {
        ShapeGeometry[] geometry = _geometry;
        CellRect[] rects = _rects;
        for (int j = 0; j < _liveCount; j++)
        {
            if (j == i || (rects[j].Large && j < i))
                continue;
            if (Overlap.Bounds(geometry[i], geometry[j]))
                Candidate(Math.Min(i, j), Math.Max(i, j));
        }
    }

    /// <summary>Keeps a pair whose bounds meet when the shapes touch; <paramref name="i"/> comes first in shape order.</summary>
    private void Candidate(int i, int j)
    {
        ref ShapeGeometry gi = ref _geometry[i];
        ref ShapeGeometry gj = ref _geometry[j];
        if (gi.Body == gj.Body || !Overlap.Touch(gi, gj, _corners.AsSpan(0, _cornerCount)))
            return;
        AddFound(i, j);
    }

    private void AddFound(int i, int j)
    {
        if (_found.Length == _foundCount)
            Array.Resize(ref _found, _foundCount * 2);
        _found[_foundCount++] = new FoundPair { A = i, B = j };
    }

    /// <summary>
    /// Puts the touching pairs in shape order (first shape, then second) and records them: two stable counting
    /// sorts, on the second shape and then on the first, which have no branch that depends on the pairs.
    /// </summary>
    private void SortFound()
    {
        int n = _foundCount;
        if (n == 0)
            return;
        int live = _liveCount;
        if (_firstStart.Length < live + 1)
            _firstStart = new int[Grow(_firstStart.Length, live + 1)];
        if (_sortedFound.Length < n)
        {
            _sortedFound = new FoundPair[Grow(_sortedFound.Length, n)];
            _bySecond = new FoundPair[_sortedFound.Length];
        }
        Span<int> start = _firstStart.AsSpan(0, live + 1);
        FoundPair[] found = _found;
        FoundPair[] bySecond = _bySecond;
        start.Clear();
        for (int k = 0; k < n; k++)
            start[found[k].B + 1]++;
        for (int i = 0; i < live; i++)
            start[i + 1] += start[i];
        for (int k = 0; k < n; k++)
            bySecond[start[found[k].B]++] = found[k];
        start.Clear();
        for (int k = 0; k < n; k++)
            start[found[k].A + 1]++;
        for (int i = 0; i < live; i++)
            start[i + 1] += start[i];
        FoundPair[] sorted = _sortedFound;
        for (int k = 0; k < n; k++)
            sorted[start[bySecond[k].A]++] = bySecond[k];
        LiveShape[] shapes = _live;
        for (int k = 0; k < n; k++)
        {
            ref LiveShape a = ref shapes[sorted[k].A];
            ref LiveShape b = ref shapes[sorted[k].B];
            _current.Add(
                Key(a.Id, b.Id),
                new PairSerials { A = a.Serial, B = b.Serial },
                new ContactPair { A = a.Shape, B = b.Shape, BodyA = a.Body, BodyB = b.Body },
                (byte)(a.Kinds | b.Kinds));
        }
    }

    // Branch-free forms for the hot loops (the JIT turns Math.Min, Math.Max and conditional expressions
    // into branches). Operands are cells, shape indices and kinds, far from overflowing a difference.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Bit(bool b) => Unsafe.As<bool, byte>(ref b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Min(int a, int b)
    {
        int d = a - b;
        return b + (d & (d >> 31));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Max(int a, int b)
    {
        int d = a - b;
        return a - (d & (d >> 31));
    }

    /// <summary><paramref name="one"/> when <paramref name="bit"/> is 1, <paramref name="zero"/> when it is 0, without a branch.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Pick(int bit, int one, int zero) => zero + ((one - zero) & -bit);

    private static long Key(Shape a, Shape b) => Key(a.Id, b.Id);

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * _inverseCell, -CellLimit, CellLimit));

    private static uint Hash(int x, int y)
    {
        uint h = ((uint)x * 0x9E3779B1u) ^ ((uint)y * 0x85EBCA77u);
        return h ^ (h >> 15);
    }

    private static int Grow(int have, int need)
    {
        int n = Math.Max(have, 16);
        while (n < need)
            n *= 2;
        return n;
    }

    // ------------------------------------------------------------ reports

    /// <summary>
    /// Ends, begins and continues, each already in dispatch order: both steps' pairs were found in shape
    /// order, and shape order never changes between two shapes, so one merge of the two lists tells them
    /// apart (an end is only in the old list, a begin only in the new one).
    /// </summary>
    private void CollectReports()
    {
        ReadOnlySpan<long> oldKeys = _previous.Keys;
        ReadOnlySpan<PairSerials> oldSerials = _previous.Serials;
        ReadOnlySpan<long> newKeys = _current.Keys;
        ReadOnlySpan<PairSerials> newSerials = _current.Serials;
        Span<ContactKind> newKinds = _current.Kinds;
        if (_reports.Length < oldKeys.Length + newKeys.Length)
            _reports = new int[Grow(_reports.Length, oldKeys.Length + newKeys.Length)];
        int[] reports = _reports;
        int count = 0;
        int o = 0;
        int n = 0;
        while (o < oldKeys.Length && n < newKeys.Length)
        {
            int c = PairSerials.CompareOrder(oldKeys[o], oldSerials[o], newKeys[n], newSerials[n]);
            if (c < 0)
            {
                reports[count++] = o++;
            }
            else if (c > 0)
            {
                newKinds[n++] = ContactKind.Begin;
            }
            else
            {
                o++;
                newKinds[n++] = ContactKind.Continue;
            }
        }
        while (o < oldKeys.Length)
            reports[count++] = o++;
        while (n < newKeys.Length)
            newKinds[n++] = ContactKind.Begin;
        _endCount = count;
        for (int k = 0; k < newKinds.Length; k++)
        {
            reports[count] = k;
            count += Bit(newKinds[k] == ContactKind.Begin);
        }
        _beginCount = count - _endCount;
        for (int k = 0; k < newKinds.Length; k++)
        {
            reports[count] = k;
            count += Bit(newKinds[k] == ContactKind.Continue);
        }
        _reportCount = count;
    }

    /// <summary>
    /// Tells the reports collected, each named by its place in a step's pairs: the ends first, from the last
    /// step's pairs (by then in <see cref="_current"/>), then the begins and the continues, from this step's.
    /// </summary>
    private void Dispatch()
    {
        int[] reports = _reports;
        int count = _reportCount;
        int ends = _endCount;
        int begins = ends + _beginCount;
        ReadOnlySpan<ContactPair> ended = _current.Pairs;
        ReadOnlySpan<ContactPair> kept = _previous.Pairs;
        ReadOnlySpan<byte> endedHeard = _current.Heard;
        ReadOnlySpan<byte> keptHeard = _previous.Heard;
        int warmed = 0;
        for (int i = 0; i < count; i++)
        {
            int ahead = i + WarmAhead;
            if (ahead < count)
            {
                bool aheadEnded = ahead < ends;
                ContactKind aheadKind = aheadEnded ? ContactKind.End : ahead < begins ? ContactKind.Begin : ContactKind.Continue;
                if (Heard(aheadEnded ? endedHeard[reports[ahead]] : keptHeard[reports[ahead]], aheadKind, aheadEnded))
                {
                    ref readonly ContactPair w = ref aheadEnded ? ref ended[reports[ahead]] : ref kept[reports[ahead]];
                    warmed += Bit(w.A.Enabled) + Bit(w.B.Enabled) + Peek(w.BodyA) + Peek(w.BodyB);
                }
            }
            bool isEnd = i < ends;
            ContactKind kind = isEnd ? ContactKind.End : i < begins ? ContactKind.Begin : ContactKind.Continue;
            if (!Heard(isEnd ? endedHeard[reports[i]] : keptHeard[reports[i]], kind, isEnd))
                continue;
            ContactPair r = isEnd ? ended[reports[i]] : kept[reports[i]];
            Tell(kind, r.A, r.B, r.BodyA);
            Tell(kind, r.B, r.A, r.BodyB);
        }
        _warmed = warmed;
        _reportCount = 0;
    }

    /// <summary>
    /// False when no component of either side answered the report's kind as the pair was found, and the
    /// world's structure has not changed since: then the report is passed over without visiting the objects.
    /// </summary>
    private bool Heard(byte heard, ContactKind kind, bool ended) =>
        (heard & (1 << (int)kind)) != 0
        || StructureChanged != (ended ? _currentChanges : _previousChanges);

    /// <summary>Reads what telling the object will read first: its flags, its component list and the list's last component.</summary>
    private static int Peek(SceneObject o)
    {
        if (o.IsDestroyed || o.Components is not List<Component> list)
            return 0;
        ReadOnlySpan<Component> components = CollectionsMarshal.AsSpan(list);
        return components.Length == 0 ? 0 : Bit(components[^1].Enabled);
    }

    private void Tell(ContactKind kind, Shape own, Shape other, SceneObject body)
    {
        SceneObject o = own.Object;
        var report = new ContactReport(own, other);
        if (!o.IsDestroyed)
            TellObject(kind, o, report);
        if (body != o && !body.IsDestroyed)
            TellObject(kind, body, report);
    }

    private void TellObject(ContactKind kind, SceneObject o, ContactReport report)
    {
        if ((o.ContactKinds & (1 << (int)kind)) == 0)
            return;
        // A listener may add or remove components of this object while being told, so they are told from a
        // copy: on the stack for the usual few (no write barriers, unlike a copy into the heap), else in an
        // array kept for the purpose.
        IReadOnlyList<Component> all = o.Components;
        if (all is List<Component> list && list.Count <= FewRecipients)
        {
            var few = default(Recipients);
            Span<Component> copy = few;
            ReadOnlySpan<Component> components = CollectionsMarshal.AsSpan(list);
            for (int i = 0; i < components.Length; i++)
                copy[i] = components[i];
            for (int i = 0; i < components.Length; i++)
                Tell(kind, copy[i], report);
            return;
        }
        int count = all.Count;
        if (_recipients.Length < count)
            _recipients = new Recipient[Grow(_recipients.Length, count)];
        Recipient[] recipients = _recipients;
        for (int i = 0; i < count; i++)
            recipients[i].Component = all[i];
        for (int i = 0; i < count; i++)
        {
            Component c = recipients[i].Component;
            recipients[i].Component = null!;
            Tell(kind, c, report);
        }
    }

    private void Tell(ContactKind kind, Component c, ContactReport report)
    {
        if (!c.IsAttached || !c.IsCreated)
            return;
        try
        {
            switch (kind)
            {
                case ContactKind.Begin:
                    c.OnContactBegin(report);
                    break;
                case ContactKind.Continue:
                    c.OnContactContinue(report);
                    break;
                default:
                    c.OnContactEnd(report);
                    break;
            }
        }
        catch (Exception e)
        {
            Host.Log.Write($"{c}: contact report failed", e);
        }
    }

    private const int FewRecipients = 8;

    [System.Runtime.CompilerServices.InlineArray(FewRecipients)]
    private struct Recipients
    {
        private Component _first;
    }

    /// <summary>A component to tell, in a struct so that storing it skips the covariance check of an array of a class.</summary>
    private struct Recipient
    {
        public Component Component;
    }

    /// <summary>One grid cell of a shape.</summary>
    private struct GridEntry
    {
        public int Shape;
        public int X;
        public int Y;
    }

    /// <summary>
    /// A live shape's bounds as (min x, min y, −max x, −max y), the cell of its lower corner and its index among
    /// the live shapes: what the grid walk reads of every shape it meets, in 32 bytes free of references.
    /// </summary>
    private struct CellBox
    {
        public Vector128<float> Bounds;
        public int CellX;
        public int CellY;
        public int Shape;

        /// <summary>0 a circle, 1 four corners, 4 any other polygon: the sum of two names their candidate list.</summary>
        public int Kind;
    }

    /// <summary>
    /// (max x, max y, −min x, −min y) of bounds held as in <see cref="CellBox.Bounds"/>: two bounds meet when
    /// every lane of one is at most that lane of the other's far corners. Negation is exact, so this is the
    /// same four comparisons as on the plain coordinates.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Far(Vector128<float> bounds) => -Vector128.Shuffle(bounds, Vector128.Create(2, 3, 0, 1));

    /// <summary>A live shape's bounds, packed apart from its outline so that the grid walk touches little memory.</summary>
    private struct Bounds
    {
        public Vector2 Min;
        public Vector2 Max;
    }

    /// <summary>Grid cells covered by a live shape's bounds (inclusive), or <see cref="Large"/> when too many.</summary>
    private struct CellRect
    {
        public int MinX;
        public int MinY;
        public int MaxX;
        public int MaxY;
        public bool Large;
    }

    /// <summary>
    /// What a contact report needs of a live shape, in 32 bytes apart from its outline, so that recording a
    /// step's pairs reads little memory.
    /// </summary>
    private struct LiveShape
    {
        public Shape Shape;
        public SceneObject Body;
        public long Serial;
        public int Id;
        public byte Kinds;

        /// <summary>
        /// The object's <see cref="SceneObject.TransformStamp"/> and the shape's <see cref="Shape.Version"/>
        /// when the outline was made: while both stay, the next step keeps the outline instead of making it again.
        /// </summary>
        public int Moves;
        public int Version;
    }

    /// <summary>A grid cell's shapes (<see cref="First"/> up to <see cref="End"/> in the cell lists) and its coordinates.</summary>
    private struct CellSpan
    {
        public int First;
        public int End;
        public int X;
        public int Y;
    }

    /// <summary>
    /// What the touch tests read of a shape, copied in cell order so that the shapes tested together lie
    /// together: a circle's centre and radius, or a four-cornered outline's corners, and its body's serial.
    /// </summary>
    private struct TouchShape
    {
        public Vector2 Center;
        public float Radius;
        public long Body;
        public Quad Corners;
    }

    [InlineArray(4)]
    private struct Quad
    {
        private Vector2 _first;
    }

    private struct FoundPair
    {
        public int A;
        public int B;
    }

}
