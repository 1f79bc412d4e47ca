using System.Numerics;
using Quillomar.Engine.Core;
using Quillomar.Engine.Rendering;
using Quillomar.Level;

namespace Quillomar.Scenes;

/// <summary>
/// The soft shadow at the foot of every wall: once the maze and the pad enclosures stand, one picture
/// of the whole maze is drawn from the wall pieces' cells and laid into the floor's own material as
/// its overlay (so the floor is still drawn once), darkest where floor meets wall and fading within
/// half a cell. It leans a little away from the light, as the walls' own shadows would. Without a
/// floor the picture lies on a plane of its own, blended over whatever is under it.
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

    /// <summary>The shadow picture, once drawn (the first frame of the scene).</summary>
    public Texture? picture;
    /// <summary>The plane it lies on when there was no floor to take it.</summary>
    public GameObject? overlay;

    /// <summary>Colour the floor is darkened towards.</summary>
    public static readonly Color Shade = new(0.04f, 0.03f, 0.08f);

    protected override void LateUpdate()
    {
        if (picture != null || World.Unseen) return;
        var cells = new HashSet<(int x, int z)>();
        foreach (var go in World.FindGameObjectsWithTag(mazeManager.MazeElementTag))
        {
            var p = go.Transform.Position;
            cells.Add(((int)MathF.Round(p.X), (int)MathF.Round(p.Z)));
        }
        if (cells.Count == 0) return;
        var (tex, rect) = Draw(cells);
        picture = tex;
        var floors = World.FindGameObjectsWithTag(mazeManager.FloorTag)
            .Select(f => f.GetComponentInChildren<MeshRenderer>()).Where(r => r?.Material != null).ToArray();
        if (floors.Length == 0)
        {
            overlay = Lay(GameObject, tex, rect, LevelTemplates.FloorTop + 0.004f);
            return;
        }
        foreach (var r in floors)
        {
            // The level's own copy: the stage's shared floor stays without this maze's shadows.
            var mat = r!.Material!.Clone();
            mat.Overlay = tex;
            mat.OverlayRect = rect;
            mat.OverlayColor = Shade;
            r.Material = mat;
        }
    }

    private static GameObject Lay(GameObject parent, Texture tex, Vector4 rect, float floorY)
    {
        var mat = new Material(Shade, tex, "wall-foot-shadows") { Unlit = true, Transparent = true };
        var go = parent.CreateChild("FootShadows");
        go.Transform.Position = new Vector3(rect.X + rect.Z / 2, floorY, rect.Y - rect.W / 2);
        go.Transform.LocalScale = new Vector3(rect.Z / 10f, 1f, rect.W / 10f);
        go.AddComponent(new MeshRenderer(Mesh.Plane, mat));
        return go;
    }

    /// <summary>
    /// The shadow picture of the unit cells <paramref name="cells"/> and where it lies: the x of its left
    /// edge, the z of its far (+z) edge, its width and its depth (as <see cref="Material.OverlayRect"/>).
    /// </summary>
    public static (Texture picture, Vector4 rect) Draw(IReadOnlyCollection<(int x, int z)> cells)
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
        return (tex, new Vector4(minX - 0.5f, maxZ + 0.5f, maxX - minX + 1, maxZ - minZ + 1));
    }
}
