/*
 * Finds a shortest path through a row-major map, where a cell is z * width + x, and writes it to
 * the caller's list. Find relaxes the neighbours of each popped cell. FindJump turns the map into
 * padded bit lines, lets Neighbours, Jump and ScanLine pick the few cells worth pushing, and has
 * Unroll fill the gaps. Both share the cost and parent arrays, the generation stamps and the heap,
 * so one instance serves one search at a time, and Prepare must run before the first Push.
 */
namespace Hearthvale.Engine;

/// A* over the cells of a NavGrid: eight neighbours, diagonal steps only where both side cells are
/// walkable (no cutting corners), octile distances. Arrays are reused between searches.
internal sealed class GridSearch
{
    private const float Diagonal = 1.41421356f;
    /// <summary>
    /// Cost from the start. Like parent, an entry counts only while openGen holds the current
    /// generation; otherwise it is left over from an earlier search.
    /// </summary>
    private float[] g = Array.Empty<float>();
    private int[] parent = Array.Empty<int>();
    private int[] openGen = Array.Empty<int>();
    private int[] closedGen = Array.Empty<int>();
    /// <summary>
    /// Stamp of the current search: raising it makes all open and closed marks outdated without
    /// clearing the arrays.
    /// </summary>
    private int generation;
    private Entry[] heap = new Entry[1024];
    private int heapCount;

    /// <summary>
    /// Cells closed by the last search, whether it succeeded or not; outdated heap entries are not
    /// counted.
    /// </summary>
    public int LastExpanded { get; private set; }

    private void Prepare(int n)
    {
        if (g.Length != n)
        {
            g = new float[n];
            parent = new int[n];
            openGen = new int[n];
            closedGen = new int[n];
            generation = 0;
        }
        // The marks are wiped before the stamp can overflow; without that, restarting at 1 could
        // match marks of much earlier searches.
        if (++generation == int.MaxValue)
        {
            Array.Clear(openGen);
            Array.Clear(closedGen);
            generation = 1;
        }
        heapCount = 0;
    }

    /// <summary>
    /// Cost on an empty grid: diagonal steps for the shorter side, straight ones for the rest, so
    /// (3, -1) gives 3 + 0.414 = 3.414. Obstacles can only make the way longer, which is why the
    /// searches may treat a closed cell as final.
    /// </summary>
    private static float Octile(int dx, int dz)
    {
        if (dx < 0) dx = -dx;
        if (dz < 0) dz = -dz;
        return dx > dz ? dx + (Diagonal - 1) * dz : dz + (Diagonal - 1) * dx;
    }

    /// Cells from start to goal (both included); false when goal cannot be reached.
    public bool Find(NavGrid grid, bool[] walkable, int start, int goal, List<int> cells)
    {
        cells.Clear();
        int w = grid.Width, d = grid.Depth;
        Prepare(w * d);
        int gen = generation;
        int gx = goal % w, gz = goal / w;
        g[start] = 0;
        parent[start] = -1;
        openGen[start] = gen;
        Push(start, Octile(start % w - gx, start / w - gz), Octile(start % w - gx, start / w - gz));
        int expanded = 0;
        while (heapCount > 0)
        {
            int cur = Pop();
            // A cheaper way pushes the cell again and leaves the old entry in the heap, so a cell
            // can be popped twice; the first pop has the lowest f and later ones are dropped.
            if (closedGen[cur] == gen) continue;
            closedGen[cur] = gen;
            expanded++;
            if (cur == goal)
            {
                LastExpanded = expanded;
                // The start's parent is -1, which ends the walk; it runs from goal to start, hence
                // the reversal.
                for (int c = goal; c >= 0; c = parent[c]) cells.Add(c);
                cells.Reverse();
                return true;
            }
            int cx = cur % w, cz = cur / w;
            float gc = g[cur];
            // The column tests keep cur - 1 and cur + 1 from wrapping into another row. The
            // diagonal moves need no bounds tests because they require both side cells first.
            bool left = cx > 0 && walkable[cur - 1];
            bool right = cx < w - 1 && walkable[cur + 1];
            bool down = cz > 0 && walkable[cur - w];
            bool up = cz < d - 1 && walkable[cur + w];
            if (left) Relax(cur - 1, cx - 1, cz, gc + 1, cur, gx, gz, gen);
            if (right) Relax(cur + 1, cx + 1, cz, gc + 1, cur, gx, gz, gen);
            if (down) Relax(cur - w, cx, cz - 1, gc + 1, cur, gx, gz, gen);
            if (up) Relax(cur + w, cx, cz + 1, gc + 1, cur, gx, gz, gen);
            if (left && down && walkable[cur - w - 1]) Relax(cur - w - 1, cx - 1, cz - 1, gc + Diagonal, cur, gx, gz, gen);
            if (right && down && walkable[cur - w + 1]) Relax(cur - w + 1, cx + 1, cz - 1, gc + Diagonal, cur, gx, gz, gen);
            if (left && up && walkable[cur + w - 1]) Relax(cur + w - 1, cx - 1, cz + 1, gc + Diagonal, cur, gx, gz, gen);
            if (right && up && walkable[cur + w + 1]) Relax(cur + w + 1, cx + 1, cz + 1, gc + Diagonal, cur, gx, gz, gen);
        }
        LastExpanded = expanded;
        return false;
    }

    // --- jump point search: the same moves and costs, but runs of equal-cost cells are skipped ---

    // The walkable map with a blocked border, so scans need no bounds checks.
    private bool[] padded = Array.Empty<bool>();
    /// <summary>
    /// The array the padded and bit maps were built from. It is compared by reference, so a changed
    /// map is noticed only when it comes as another array or with another padded size.
    /// </summary>
    private bool[]? paddedFrom;
    private int width, depth, pw, goalX, goalZ, gpx, gpz;

    private bool W(int x, int z) => padded[(z + 1) * pw + x + 1];

    private void Pad(bool[] walkable)
    {
        if (paddedFrom == walkable && padded.Length == (width + 2) * (depth + 2)) return;
        paddedFrom = walkable;
        pw = width + 2;
        padded = new bool[pw * (depth + 2)];
        // Each row lands one cell in and one row down, leaving the outer ring false. A 3 by 2 grid
        // becomes 5 by 4, with cell (0, 0) at index 6.
        for (int z = 0; z < depth; z++) Array.Copy(walkable, z * width, padded, (z + 1) * pw + 1, width);
        int ph = depth + 2;
        // Words per line, rounded up: a padded width of 66 takes 2.
        rowWords = (pw + 63) >> 6;
        colWords = (ph + 63) >> 6;
        rows = new ulong[ph * rowWords];
        cols = new ulong[pw * colWords];
        for (int z = 0; z < ph; z++)
            for (int x = 0; x < pw; x++)
            {
                if (!padded[z * pw + x]) continue;
                // Rows holds bit x of line z, cols holds bit z of line x; x = 70 is bit 6 of word
                // 1.
                rows[z * rowWords + (x >> 6)] |= 1UL << (x & 63);
                cols[x * colWords + (z >> 6)] |= 1UL << (z & 63);
            }
    }

    // The same map as bits, by rows and by columns, so straight runs are scanned 64 cells at a time.
    private ulong[] rows = Array.Empty<ulong>(), cols = Array.Empty<ulong>();
    private int rowWords, colWords;

    /// Same result length as Find (shortest grid path), usually with far fewer heap operations.
    public bool FindJump(NavGrid grid, bool[] walkable, int start, int goal, List<int> cells)
    {
        cells.Clear();
        width = grid.Width; depth = grid.Depth;
        Pad(walkable);
        Prepare(width * depth);
        int gen = generation;
        goalX = goal % width; goalZ = goal / width;
        gpx = goalX + 1; gpz = goalZ + 1;
        g[start] = 0;
        parent[start] = -1;
        openGen[start] = gen;
        float h0 = Octile(start % width - goalX, start / width - goalZ);
        Push(start, h0, h0);
        int expanded = 0;
        Span<int> nx = stackalloc int[8];
        Span<int> nz = stackalloc int[8];
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closedGen[cur] == gen) continue;
            closedGen[cur] = gen;
            expanded++;
            if (cur == goal)
            {
                LastExpanded = expanded;
                Unroll(goal, cells);
                return true;
            }
            int x = cur % width, z = cur / width;
            int n = Neighbours(x, z, parent[cur], nx, nz);
            for (int k = 0; k < n; k++)
            {
                if (!Jump(nx[k], nz[k], x, z, out int jx, out int jz)) continue;
                int jp = jz * width + jx;
                if (closedGen[jp] == gen) continue;
                // A jump is purely straight or purely diagonal, so Octile is its exact cost: three
                // diagonal steps give 3 + 3 * 0.414 = 4.243.
                float cost = g[cur] + Octile(jx - x, jz - z);
                if (openGen[jp] == gen && g[jp] <= cost) continue;
                openGen[jp] = gen;
                g[jp] = cost;
                parent[jp] = cur;
                float h = Octile(jx - goalX, jz - goalZ);
                Push(jp, cost + h, h);
            }
        }
        LastExpanded = expanded;
        return false;
    }

    // Natural and forced neighbours given the direction we came from; diagonal steps never cut corners.
    private int Neighbours(int x, int z, int from, Span<int> ox, Span<int> oz)
    {
        int n = 0;
        // Only the start has no parent. With no direction to prune by, it offers each legal move,
        // at most eight, which is the length of the spans.
        if (from < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    if (!W(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!W(x + dx, z) || !W(x, z + dz))) continue;
                    ox[n] = x + dx; oz[n] = z + dz; n++;
                }
            return n;
        }
        int px = from % width, pz = from / width;
        int sx = Math.Sign(x - px), sz = Math.Sign(z - pz);
        if (sx != 0 && sz != 0)
        {
            // After a diagonal step only its two straight parts and the same diagonal remain. It
            // has no forced neighbours, since the step itself needed both side cells open.
            bool a = W(x, z + sz), b = W(x + sx, z);
            if (a) { ox[n] = x; oz[n] = z + sz; n++; }
            if (b) { ox[n] = x + sx; oz[n] = z; n++; }
            if (a && b) { ox[n] = x + sx; oz[n] = z + sz; n++; }
        }
        else if (sx != 0)
        {
            // Side cells are worth a look only when the cell behind them is blocked (forced).
            bool next = W(x + sx, z);
            // With sx = 1, (x, z + 1) is forced when (x - 1, z + 1) is blocked: the corner rule
            // then forbids the diagonal from (x - 1, z), so the path has to turn here.
            bool up = W(x, z + 1) && !W(x - sx, z + 1), down = W(x, z - 1) && !W(x - sx, z - 1);
            if (next) { ox[n] = x + sx; oz[n] = z; n++; }
            // The diagonal past a forced side cell is offered without testing its target; Jump
            // rejects it if it is blocked.
            if (up) { ox[n] = x; oz[n] = z + 1; n++; if (next) { ox[n] = x + sx; oz[n] = z + 1; n++; } }
            if (down) { ox[n] = x; oz[n] = z - 1; n++; if (next) { ox[n] = x + sx; oz[n] = z - 1; n++; } }
        }
        else
        {
            bool next = W(x, z + sz);
            bool right = W(x + 1, z) && !W(x + 1, z - sz), left = W(x - 1, z) && !W(x - 1, z - sz);
            if (next) { ox[n] = x; oz[n] = z + sz; n++; }
            if (right) { ox[n] = x + 1; oz[n] = z; n++; if (next) { ox[n] = x + 1; oz[n] = z + sz; n++; } }
            if (left) { ox[n] = x - 1; oz[n] = z; n++; if (next) { ox[n] = x - 1; oz[n] = z + sz; n++; } }
        }
        return n;
    }

    // Walks from (px, pz) through (x, z) until a cell worth stopping at: the goal or one with a forced
    // neighbour. Coordinates are unpadded; the cell found comes back in (jx, jz).
    private bool Jump(int x, int z, int px, int pz, out int jx, out int jz)
    {
        int dx = x - px, dz = z - pz;
        int cx = x + 1, cz = z + 1;
        jx = jz = -1;
        if (dx != 0 && dz != 0)
        {
            int i = cz * pw + cx, stepZ = dz * pw;
            while (true)
            {
                if (!padded[i]) return false;
                // A diagonal run also stops where a straight scan along either of its directions
                // finds something, because the path may have to turn here. The scans start one
                // cell ahead and get the goal's position only if it lies on their line, otherwise
                // -1.
                if ((cx == gpx && cz == gpz) ||
                    ScanLine(rows, rowWords, cz, cx + dx, dx, cz == gpz ? gpx : -1) >= 0 ||
                    ScanLine(cols, colWords, cx, cz + dz, dz, cx == gpx ? gpz : -1) >= 0)
                {
                    jx = cx - 1; jz = cz - 1;
                    return true;
                }
                // The next diagonal step obeys the same corner rule as Find: both side cells must
                // be open.
                if (!padded[i + dx] || !padded[i + stepZ]) return false;
                cx += dx; cz += dz;
                i += dx + stepZ;
            }
        }
        if (dx != 0)
        {
            int p = ScanLine(rows, rowWords, cz, cx, dx, cz == gpz ? gpx : -1);
            if (p < 0) return false;
            jx = p - 1; jz = z;
            return true;
        }
        int q = ScanLine(cols, colWords, cx, cz, dz, cx == gpx ? gpz : -1);
        if (q < 0) return false;
        jx = x; jz = q - 1;
        return true;
    }

    /// <summary>
    /// Returns the padded position of the nearest cell from pos on, pos included, that is the goal
    /// or has a forced neighbour, or -1 when a blocked cell comes first. The line needs a neighbour
    /// on each side, which the border provides for grid cells. For cols, "up" and "down" are the
    /// columns x + 1 and x - 1.
    /// </summary>
    private static int ScanLine(ulong[] bits, int words, int line, int pos, int dir, int goalPos)
    {
        int here = line * words, up = (line + 1) * words, down = (line - 1) * words;
        int wi = pos >> 6;
        if (dir > 0)
        {
            ulong from = ~0UL << (pos & 63);
            for (; wi < words; wi++, from = ~0UL)
            {
                ulong h = bits[here + wi], u = bits[up + wi], d = bits[down + wi];
                // The shift lines each bit up with the cell behind it, carrying in the top bit of
                // the previous word. An open side cell with a blocked one behind is then a stop:
                // if the side line is blocked at 5 and open at 6, a scan from 3 along open cells
                // stops at 6.
                ulong uBehind = (u << 1) | (wi > 0 ? bits[up + wi - 1] >> 63 : 0);
                ulong dBehind = (d << 1) | (wi > 0 ? bits[down + wi - 1] >> 63 : 0);
                ulong stop = (~h | (u & ~uBehind) | (d & ~dBehind)) & from;
                // The goal is just one more stop bit; a blocked cell before it still wins, because
                // the lowest bit is taken.
                if (goalPos >= pos && goalPos >> 6 == wi) stop |= 1UL << (goalPos & 63);
                if (stop == 0) continue;
                int p = (wi << 6) + System.Numerics.BitOperations.TrailingZeroCount(stop);
                return (h >> (p & 63) & 1) == 0 ? -1 : p;
            }
        }
        else
        {
            // Keeps bits 0 to pos, so pos = 5 gives 63. Bit 63 has its own case because C# treats
            // a shift by 64 as a shift by 0, which would leave an empty mask.
            ulong from = (pos & 63) == 63 ? ~0UL : (1UL << ((pos & 63) + 1)) - 1;
            for (; wi >= 0; wi--, from = ~0UL)
            {
                ulong h = bits[here + wi], u = bits[up + wi], d = bits[down + wi];
                // Going down, the cell behind is the next higher bit, so the shift and the carry
                // are mirrored.
                ulong uBehind = (u >> 1) | (wi + 1 < words ? bits[up + wi + 1] << 63 : 0);
                ulong dBehind = (d >> 1) | (wi + 1 < words ? bits[down + wi + 1] << 63 : 0);
                ulong stop = (~h | (u & ~uBehind) | (d & ~dBehind)) & from;
                if (goalPos >= 0 && goalPos <= pos && goalPos >> 6 == wi) stop |= 1UL << (goalPos & 63);
                if (stop == 0) continue;
                // The highest stop bit is the nearest one in this direction.
                int p = (wi << 6) + 63 - System.Numerics.BitOperations.LeadingZeroCount(stop);
                return (h >> (p & 63) & 1) == 0 ? -1 : p;
            }
        }
        return -1;
    }

    // Jump points back to the start, with the cells between them filled in.
    private void Unroll(int goal, List<int> cells)
    {
        for (int c = goal; c >= 0; c = parent[c])
        {
            cells.Add(c);
            int p = parent[c];
            if (p < 0) break;
            int x = c % width, z = c / width, px = p % width, pz = p / width;
            int sx = Math.Sign(px - x), sz = Math.Sign(pz - z);
            x += sx; z += sz;
            // Both coordinates reach the parent together, as a jump is straight or diagonal. From
            // (5, 5) to parent (2, 2) this adds (4, 4) and (3, 3); the next round of the outer
            // loop adds the parent.
            while (x != px || z != pz)
            {
                cells.Add(z * width + x);
                if (x != px) x += sx;
                if (z != pz) z += sz;
            }
        }
        cells.Reverse();
    }

    /// <summary>
    /// Records a way to cell n through from, unless n is closed or already has a cost as low. The
    /// stamp is tested before g, since g may hold a value from an earlier search.
    /// </summary>
    private void Relax(int n, int nx, int nz, float cost, int from, int gx, int gz, int gen)
    {
        if (closedGen[n] == gen) return;
        if (openGen[n] == gen && g[n] <= cost) return;
        openGen[n] = gen;
        g[n] = cost;
        parent[n] = from;
        float h = Octile(nx - gx, nz - gz);
        Push(n, cost + h, h);
    }

    // Binary heap ordered by f, then by h (deeper nodes first among equals).
    private struct Entry
    {
        public float f, h;
        public int cell;
    }

    private static bool Less(in Entry a, in Entry b) => a.f < b.f || (a.f == b.f && a.h < b.h);

    private void Push(int cell, float f, float h)
    {
        if (heapCount == heap.Length) Array.Resize(ref heap, heapCount * 2);
        var e = new Entry { f = f, h = h, cell = cell };
        int i = heapCount++;
        // Larger parents move down into the gap until e fits, so e is written only once.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(e, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = e;
    }

    /// <summary>
    /// Needs a non-empty heap. The last entry fills the gap at the root and sinks, with the smaller
    /// child moving up each time, until neither child is less than it.
    /// </summary>
    private int Pop()
    {
        int top = heap[0].cell;
        int last = --heapCount;
        if (last == 0) return top;
        var e = heap[last];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= last) break;
            int r = l + 1;
            int m = r < last && Less(heap[r], heap[l]) ? r : l;
            if (!Less(heap[m], e)) break;
            heap[i] = heap[m];
            i = m;
        }
        heap[i] = e;
        return top;
    }
}
