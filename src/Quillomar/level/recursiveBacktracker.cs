using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quillomar.Engine.Core;

namespace Quillomar.Level;

/// <summary>
/// Recursive backtracker: a random walk to unvisited neighbours, backing up along its own trail
/// when stuck. The trail is an explicit stack, so a 1000 × 1000 maze does not touch the call stack.
/// The walk runs on a compact grid of cells (a byte each: which neighbours are still unvisited, and
/// the passages cut east and north), and the wall grid is written from it in one pass at the end: the
/// same maze, draw for draw, as carving the wall grid itself, with far less memory to go through.
/// </summary>
public class recursiveBacktracker : BaseGenerator
{
    private const int Unvisited = 2;

    // A cell's byte: bit d is set while the neighbour in direction d (0 east, 1 west, 2 north, 3 south)
    // is unvisited; two more bits say whether the walk cut the passage east or north of the cell.
    private const int East = 1, West = 2, North = 4, South = 8, EastPassage = 16, NorthPassage = 32;

    // The walk's working memory, kept from one maze to the next on the same thread (it is scratch:
    // every maze lays it out afresh), so that large mazes do not each make megabytes of garbage.
    [ThreadStatic] private static byte[]? _cellsKept, _trailKept;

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

    /// <summary>
    /// The grid the walk starts from: cells unvisited (2), everything between them wall. The walk itself
    /// keeps its cells apart and writes the finished grid in one pass, so it has no need of this.
    /// </summary>
    public override void addInnerWalls() => fillInside(Unvisited);

    // The cells are laid out with a ring of extra cells round the maze: cell (cx, cz) is at index
    // (cx + 1) * (length + 2) + cz + 1 and stands at (2cx + 1, 2cz + 1) in the wall grid. No cell of
    // the maze counts the ring as a neighbour to go to, so no step needs a bounds check.
    private byte[] carve(out bool moved)
    {
        int cw = mazeWidth, cl = mazeLength, stride = cl + 2;
        int size = (cw + 2) * stride;
        if (_cellsKept == null || _cellsKept.Length < size) _cellsKept = new byte[size];
        if (_trailKept == null || _trailKept.Length < cw * cl) _trailKept = new byte[Math.Max(1, cw * cl)];
        var cells = _cellsKept;
        var trail = _trailKept;
        cells.AsSpan(0, size).Clear();
        for (int x = 1; x <= cw; x++)
        {
            var column = cells.AsSpan(x * stride + 1, cl);
            column.Fill((byte)(North | South | (x < cw ? East : 0) | (x > 1 ? West : 0)));
            column[0] &= unchecked((byte)~South);
            column[cl - 1] &= unchecked((byte)~North);
        }
        // Directions 0 east, 1 west, 2 north, 3 south: the step to the next cell. For each mask of open
        // directions (bit d for direction d) and each k, the k-th open one, packed with its step as
        // d | step << 2.
        ReadOnlySpan<int> step = [stride, -stride, 1, -1];
        Span<int> choice = stackalloc int[16 * 4];
        for (int open = 0; open < 16; open++)
            for (int d = 0, k = 0; d < 4; d++)
                if ((open & (1 << d)) != 0) choice[open * 4 + k++] = d | step[d] << 2;

        // The trail holds the direction of each step forward; backing up walks it in reverse. Each
        // step forward draws once, Range(0, number of open directions), as it always has: the draw is
        // made here on the generator's state, which goes back to the generator when the walk ends.
        var random = GameRandom.Generator;
        var (rx, ry, rz, rw) = random.State;
        ref byte cell = ref MemoryMarshal.GetArrayDataReference(cells);
        ref byte trailAt = ref MemoryMarshal.GetArrayDataReference(trail);
        ref int choiceAt = ref MemoryMarshal.GetReference(choice);
        ref int stepAt = ref MemoryMarshal.GetReference(step);
        nint depth = 0, at = stride + 1, s = stride;
        bool walked = false;
        Visit(ref cell, at, s);
        uint mask = Unsafe.Add(ref cell, at) & 15u;
        while (true)
        {
            // The same order of choices as ever (east, west, north, south), so a seed keeps its maze.
            if (mask == 0)
            {
                if (depth == 0) break;
                at -= Unsafe.Add(ref stepAt, Unsafe.Add(ref trailAt, --depth));
                mask = Unsafe.Add(ref cell, at) & 15u;
                continue;
            }

            // The neighbours' bytes, read before the choice is known (the walk then need not wait for
            // the next cell's read): they are final, this cell was marked in them when it was entered.
            uint around = Unsafe.Add(ref cell, at + s) | (uint)Unsafe.Add(ref cell, at - s) << 8
                | (uint)Unsafe.Add(ref cell, at + 1) << 16 | (uint)Unsafe.Add(ref cell, at - 1) << 24;
            walked = true;
            uint t = rx ^ (rx << 11);
            rx = ry; ry = rz; rz = rw;
            rw = rw ^ (rw >> 19) ^ t ^ (t >> 8);
            uint pick = (uint)(((ulong)rw * (uint)BitOperations.PopCount(mask)) >> 32);
            int c = Unsafe.Add(ref choiceAt, (nint)(mask * 4 + pick));
            int dir = c & 3;
            nint move = c >> 2;
            Unsafe.Add(ref trailAt, depth++) = (byte)dir;
            // East and north open this cell's own passage, west and south the next cell's.
            Unsafe.Add(ref cell, at + (move & -(nint)(dir & 1))) |= (byte)(EastPassage << (dir >> 1));
            at += move;
            Visit(ref cell, at, s);
            mask = (around >> (dir << 3)) & 15u;
        }
        random.State = (rx, ry, rz, rw);
        moved = walked;
        return cells;
    }

    /// <summary>Marks the cell at <paramref name="at"/> as visited in each neighbour's byte.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Visit(ref byte cell, nint at, nint stride)
    {
        Unsafe.Add(ref cell, at + stride) &= unchecked((byte)~West);
        Unsafe.Add(ref cell, at - stride) &= unchecked((byte)~East);
        Unsafe.Add(ref cell, at + 1) &= unchecked((byte)~South);
        Unsafe.Add(ref cell, at - 1) &= unchecked((byte)~North);
    }

    // The wall grid from the cells: the border and the posts between cells are wall, a cell is floor
    // once the walk went through it (a maze of one cell is never walked), and a wall line between two
    // cells is floor where the walk cut a passage.
    private void writeGrid(byte[] cells, bool moved)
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
                var west = cells.AsSpan((x / 2) * stride + 1, cl);
                for (int cz = 0; cz < cl; cz++)
                {
                    column[2 * cz + 1] = (west[cz] & EastPassage) != 0 ? 0 : 1;
                    column[2 * cz + 2] = 1;
                }
            }
            else
            {
                var here = cells.AsSpan((x / 2 + 1) * stride + 1, cl);
                for (int cz = 0; cz < cl; cz++)
                {
                    column[2 * cz + 1] = moved ? 0 : Unvisited;
                    if (cz < cl - 1) column[2 * cz + 2] = (here[cz] & NorthPassage) != 0 ? 0 : 1;
                }
            }
        }
    }
}
