using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Level;

namespace Quillomar.Scenes;

/// <summary>
/// The soft shadow at the foot of every wall: once the maze and the pad enclosures stand, one picture
/// of the whole maze is drawn from the wall pieces' cells and laid on the floor as a single quiet
/// overlay, darkest where floor meets wall and fading within half a cell. It leans a little away
/// from the light, as the walls' own shadows would.
/// </summary>
public sealed class WallFootShadows : Behaviour
{
    /// <summary>Pixels of the picture per world unit.</summary>
    public const int PixelsPerUnit = 8;
    /// <summary>How far from a wall the shadow has faded out.</summary>
    public const float Reach = 0.45f;
    /// <summary>Darkness right at the foot of a wall.</summary>
    public const float Strength = 0.55f;
    /// <summary>How far the shadow leans away from the light, along the floor.</summary>
    public static readonly Vector2 Lean = new(0.1f, 0.08f);

    /// <summary>The overlay, once laid (the first frame of the scene).</summary>
    public GameObject? overlay;

    protected override void LateUpdate()
    {
        if (overlay != null) return;
        var cells = new HashSet<(int x, int z)>();
        foreach (var go in World.FindGameObjectsWithTag(mazeManager.MazeElementTag))
        {
            var p = go.Transform.Position;
            cells.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
        }
        if (cells.Count == 0) return;
        overlay = Lay(GameObject, cells, LevelTemplates.FloorTop + 0.004f);
    }

    /// <summary>Draws the shadow of the unit cells <paramref name="cells"/> and lays it flat at height <paramref name="floorY"/>.</summary>
    public static GameObject Lay(GameObject parent, IReadOnlyCollection<(int x, int z)> cells, float floorY)
    {
        int minX = cells.Min(c => c.x) - 1, maxX = cells.Max(c => c.x) + 1;
        int minZ = cells.Min(c => c.z) - 1, maxZ = cells.Max(c => c.z) + 1;
        int w = (maxX - minX + 1) * PixelsPerUnit, h = (maxZ - minZ + 1) * PixelsPerUnit;
        // The cells as a grid with a margin of two, so every neighbour looked at below is inside it.
        int gw = maxX - minX + 5, gh = maxZ - minZ + 5;
        var wall = new bool[gw * gh];
        foreach (var (cx, cz) in cells) wall[(cx - minX + 2) * gh + cz - minZ + 2] = true;
        var tex = new Texture(w, h, "wall-foot-shadows") { Mipmaps = true };
        tex.Fill((px, py) =>
        {
            // Row 0 is the far (+z) edge of the plane the picture lies on.
            float x = minX - 0.5f + (px + 0.5f) / PixelsPerUnit - Lean.X;
            float z = maxZ + 0.5f - (py + 0.5f) / PixelsPerUnit - Lean.Y;
            int cx = (int)MathF.Round(x), cz = (int)MathF.Round(z);
            float best = float.MaxValue;
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (!wall[(cx + dx - minX + 2) * gh + cz + dz - minZ + 2]) continue;
                    float ox = MathF.Max(MathF.Abs(x - (cx + dx)) - 0.5f, 0f);
                    float oz = MathF.Max(MathF.Abs(z - (cz + dz)) - 0.5f, 0f);
                    best = MathF.Min(best, MathF.Sqrt(ox * ox + oz * oz));
                }
            if (best >= Reach) return Color.White.WithAlpha(0);
            float k = best / Reach;
            return Color.White.WithAlpha(Strength * (1f - k * k * (3f - 2f * k)));
        });
        var mat = new Material(new Color(0.04f, 0.03f, 0.08f), tex, "wall-foot-shadows") { Unlit = true, Transparent = true };
        var go = parent.CreateChild("FootShadows");
        go.Transform.Position = new Vector3((minX + maxX) / 2f, floorY, (minZ + maxZ) / 2f);
        go.Transform.LocalScale = new Vector3((maxX - minX + 1) / 10f, 1f, (maxZ - minZ + 1) / 10f);
        go.AddComponent(new MeshRenderer(Mesh.Plane, mat));
        return go;
    }
}
