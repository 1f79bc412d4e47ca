using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Recursive backtracker: a random walk to unvisited neighbours, backing up along its own trail
/// when stuck. The trail is an explicit stack, so a 1000 × 1000 maze does not touch the call stack.
/// The walk runs on a compact grid of cells (a bit each for "visited", a byte each for the passages
/// cut), and the wall grid is written from it in one pass at the end: the same maze, draw for draw, as
/// carving the wall grid itself, with far less memory to go through.
/// </summary>
public class recursiveBacktracker : BaseGenerator
{
    private const int Unvisited = 2;

    public override void generateMaze()
    {
        if (mazeWidth < 1 || mazeLength < 1)
            throw new ArgumentOutOfRangeException(nameof(mazeWidth), $"a maze needs at least one cell each way, got {mazeWidth} × {mazeLength}");
        base.generateMaze();
        var cells = carve(out bool moved);
        writeGrid(cells, moved);
        if (makeEntrance) addEntrance();
        if (makeExit) addExit();
    }

    /// <summary>Cells start unvisited (2), everything between them is wall.</summary>
    public new void addInnerWalls() => fillInside(Unvisited);

    // The cells are laid out with a ring of extra cells round the maze: cell (cx, cz) is at index
    // (cx + 1) * (length + 2) + cz + 1 and stands at (2cx + 1, 2cz + 1) in the wall grid. The ring
    // counts as visited, so no step needs a bounds check. Each group of 64 cells keeps three words
    // side by side: which of them the walk has been to, which cut a passage east, which north. The
    // walk's neighbourhood then stays in the processor's cache.
    private ulong[] carve(out bool moved)
    {
        int cw = mazeWidth, cl = mazeLength, stride = cl + 2;
        var cells = new ulong[((cw + 2) * stride + 63) / 64 * 3];
        void Visit(int i) => cells[(i >> 6) * 3] |= 1UL << i;
        for (int i = 0; i < stride; i++) { Visit(i); Visit((cw + 1) * stride + i); }
        for (int x = 1; x <= cw; x++) { Visit(x * stride); Visit(x * stride + cl + 1); }
        // Directions 0 east, 1 west, 2 north, 3 south: the step to the next cell, and the cell whose
        // passage bit a step sets (the western or southern one of the two) and which word holds it.
        ReadOnlySpan<int> step = [stride, -stride, 1, -1];
        ReadOnlySpan<int> passageCell = [0, -stride, 0, -1];
        ReadOnlySpan<int> passageWord = [EastWord, EastWord, NorthWord, NorthWord];
        // For each mask of open directions (bit d for direction d) and each k, the k-th open one,
        // packed with its step as d | step << 2.
        Span<int> choice = stackalloc int[16 * 4];
        for (int mask = 0; mask < 16; mask++)
            for (int d = 0, k = 0; d < 4; d++)
                if ((mask & (1 << d)) != 0) choice[mask * 4 + k++] = d | step[d] << 2;

        // The trail holds the direction of each step forward; backing up walks it in reverse.
        // Each step forward draws once, Range(0, number of open directions), as it always has.
        var trail = new byte[Math.Max(1, cw * cl)];
        var random = GameRandom.Generator;
        ref ulong bits = ref MemoryMarshal.GetArrayDataReference(cells);
        int depth = 0, at = stride + 1;
        moved = false;
        while (true)
        {
            // The same order of choices as ever (east, west, north, south), so a seed keeps its maze.
            int e = at + stride, wst = at - stride, n = at + 1, s = at - 1;
            int mask = (int)(~(Unsafe.Add(ref bits, (e >> 6) * 3) >> e) & 1)
                | (int)(~(Unsafe.Add(ref bits, (wst >> 6) * 3) >> wst) & 1) << 1
                | (int)(~(Unsafe.Add(ref bits, (n >> 6) * 3) >> n) & 1) << 2
                | (int)(~(Unsafe.Add(ref bits, (s >> 6) * 3) >> s) & 1) << 3;
            if (mask == 0)
            {
                if (depth == 0) break;
                at -= step[trail[--depth]];
                continue;
            }

            moved = true;
            Unsafe.Add(ref bits, (at >> 6) * 3) |= 1UL << at;
            int c = choice[mask * 4 + random.Range(0, BitOperations.PopCount((uint)mask))];
            int dir = c & 3;
            trail[depth++] = (byte)dir;
            int p = at + passageCell[dir];
            Unsafe.Add(ref bits, (p >> 6) * 3 + passageWord[dir]) |= 1UL << p;
            at += c >> 2;
            Unsafe.Add(ref bits, (at >> 6) * 3) |= 1UL << at;
        }
        return cells;
    }

    private const int EastWord = 1, NorthWord = 2;

    private static bool Passage(ulong[] cells, int i, int word) => (cells[(i >> 6) * 3 + word] >> i & 1) != 0;

    // The wall grid from the cells: the border and the posts between cells are wall, a cell is floor
    // once the walk went through it (a maze of one cell is never walked), and a wall line between two
    // cells is floor where the walk cut a passage.
    private void writeGrid(ulong[] cells, bool moved)
    {
        // The wall grid's memory, column after column (its first index is the outer one).
        int w = mWidth, h = mHeight, cl = mazeLength, stride = cl + 2;
        var grid = MemoryMarshal.CreateSpan(ref Unsafe.As<byte, int>(ref MemoryMarshal.GetArrayDataReference(mazeGrid)), mazeGrid.Length);
        grid[..h].Fill(1);
        grid[((w - 1) * h)..].Fill(1);
        for (int x = 1; x < w - 1; x++)
        {
            var column = grid.Slice(x * h, h);
            column[0] = 1;
            column[h - 1] = 1;
            if ((x & 1) == 0)
            {
                // A wall line between cell columns x/2 − 1 and x/2: open where the western cell cut east.
                int west = (x / 2) * stride + 1;
                for (int cz = 0; cz < cl; cz++)
                {
                    column[2 * cz + 1] = Passage(cells, west + cz, EastWord) ? 0 : 1;
                    column[2 * cz + 2] = 1;
                }
            }
            else
            {
                int here = (x / 2 + 1) * stride + 1;
                for (int cz = 0; cz < cl; cz++)
                {
                    column[2 * cz + 1] = moved ? 0 : Unvisited;
                    if (cz < cl - 1) column[2 * cz + 2] = Passage(cells, here + cz, NorthWord) ? 0 : 1;
                }
            }
        }
    }
}
