/*
 * Draws a level by layering characters on a grid and returns the picture as one string. Render
 * writes the header, has LevelLayout generate the maze, then fills rows[z][x] in passes whose
 * order matters: walls and floor, laser beams, pistol lines, object letters. The legend is
 * collected during the letter pass and appended last. Positions selects the objects for the two
 * line passes by their traits in the ObjectSlots table, so a new kind with the same traits is
 * drawn without a change here.
 */
using System.Globalization;
using System.Text;

namespace Quillomar.Level;

/// <summary>
/// A level drawn as text for reviewing: a header, the maze from the far edge down ('#' wall,
/// '.' floor) with each object's letter on its position, laser beams as '|' or '-', pistol lines of fire as ':', the end pad
/// 'E' one row above the maze and the start pad 'S' one row below, then one legend line per kind.
/// </summary>
public static class LevelShow
{
    private static readonly string[] AlgorithmNames = ["binary tree", "backtracker", "division", "sidewinder"];

    public static string Render(LevelData level, int index)
    {
        var sb = new StringBuilder();
        // Numbers outside 0 to 3 are named binary tree because MazeGenerators.Create builds one
        // for them.
        string algorithm = level.BT is >= 0 and <= 3 ? AlgorithmNames[level.BT] : "binary tree";
        // A size out of range ends with the header alone, before any layout is generated or any
        // row allocated.
        if (level.SX < 1 || level.SZ < 1 || level.SX > LevelCatalogue.MaxCells || level.SZ > LevelCatalogue.MaxCells)
        {
            sb.Append(CultureInfo.InvariantCulture, $"level {index} (stage {LevelStage.Of(index)}): BT={level.BT} {algorithm}, {level.SX}×{level.SZ} cells, seed {level.S}, base time {level.MT} s, no maze of that size\n");
            return sb.ToString();
        }

        var layout = LevelLayout.Generate(level);
        int way = layout.WayUnits();
        sb.Append(CultureInfo.InvariantCulture,
            $"level {index} (stage {LevelStage.Of(index)}): BT={level.BT} {algorithm}, {level.SX}×{level.SZ} cells, seed {level.S}, base time {level.MT} s, shortest way {(way < 0 ? "none" : way + " units")}\n");

        int w = layout.W, h = layout.H;
        var rows = new char[h][];
        for (int z = 0; z < h; z++)
        {
            rows[z] = new char[w];
            for (int x = 0; x < w; x++)
                rows[z][x] = layout.Grid[x, z] switch { 1 => '#', 0 => '.', _ => ' ' };
        }

        // Beams first, so objects standing in them stay visible.
        foreach (var p in Positions(level, k => k.Blocks == WayBlock.CellAndBeam))
        {
            int x = (int)p.X, z = (int)p.Z, rot = (int)p.Y;
            // A beam needs a start inside the grid and a quarter turn: 270 and -90 pass, 45 is
            // skipped, though the object itself still gets its legend entry below.
            if (!layout.Inside(x, z) || rot % 90 != 0) continue;
            var (dx, _) = LevelLayout.Facing(rot);
            foreach (var (bx, bz) in layout.Ray(x, z, rot, out _)) rows[bz][bx] = dx != 0 ? '-' : '|';
        }

        // A pistol's line of fire as ':' where it crosses plain floor.
        foreach (var p in Positions(level, k => k.Hurts == Harm.Bullet))
        {
            int x = (int)p.X, z = (int)p.Z, rot = (int)p.Y;
            if (!layout.Inside(x, z) || rot % 90 != 0) continue;
            // Replacing only '.' keeps the laser beams drawn by the pass before.
            foreach (var (bx, bz) in layout.Ray(x, z, rot, out _))
                if (rows[bz][bx] == '.') rows[bz][bx] = ':';
        }

        var legend = new StringBuilder();
        int slots = level.ob == null ? 0 : level.ob.Length;
        for (int k = 0; k < slots; k++)
        {
            var pr = ObjectSlots.Positions(level, k);
            if (pr.Length == 0) continue;
            var slot = ObjectSlots.Get(k);
            bool turned = slot.Turned;
            legend.Append(CultureInfo.InvariantCulture, $"{slot.Symbol} {slot.Kind} ×{pr.Length}:");
            foreach (var p in pr)
            {
                legend.Append(CultureInfo.InvariantCulture, $" ({F(p.X)}, {F(p.Z)})");
                if (turned) legend.Append(CultureInfo.InvariantCulture, $" facing {LevelLayout.FacingName((int)p.Y)}");
                // The letter goes to the nearest cell, so 2.6 lands on 3, while the legend keeps
                // the unrounded value. When two objects share a cell, the one drawn later wins.
                int x = (int)MathF.Round(p.X), z = (int)MathF.Round(p.Z);
                if (layout.Inside(x, z)) rows[z][x] = slot.Symbol;
                else legend.Append(" (outside)");
            }
            legend.Append('\n');
        }

        sb.Append(PadRow(w, layout.ExitX, 'E'));
        for (int z = h - 1; z >= 0; z--)
        {
            sb.Append(rows[z]);
            sb.Append('\n');
        }
        sb.Append(PadRow(w, layout.EntranceX, 'S'));
        sb.Append(legend);
        return sb.ToString();
    }

    private static IEnumerable<System.Numerics.Vector3> Positions(LevelData level, Func<ObjectKind, bool> kinds) =>
        ObjectSlots.Where(kinds).SelectMany(k => ObjectSlots.Positions(level, k.Slot));

    private static string PadRow(int width, int x, char symbol)
    {
        var row = new char[width];
        Array.Fill(row, ' ');
        // Needs x within 0 to width - 1. Width 5 and x 1 give one blank, the symbol and a newline,
        // as the trailing blanks are cut.
        row[x] = symbol;
        return new string(row).TrimEnd() + "\n";
    }

    private static string F(float f) => f.ToString(CultureInfo.InvariantCulture);
}
