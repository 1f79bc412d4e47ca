/*
 * Holds, for each world, the registry that the drawing code reads. Components put themselves in
 * through the Add overloads and leave through Remove; Renderer3D then walks the lists every frame.
 * RenderBatcher remembers the last Version it saw and regroups when it differs, so only changes
 * that affect mesh batches count there. Cameras and lights stay sorted by Order, because
 * Renderer3D uses the first of each.
 */
using System.Runtime.CompilerServices;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// The drawable parts of one world, kept current by the components as they are enabled and
/// disabled, so that drawing never has to walk every object. <see cref="Version"/> changes whenever
/// the set of renderers, or a renderer's mesh or material, changes.
/// </summary>
public sealed class RenderScene
{
    /// <summary>
    /// Keys are held weakly, so an entry here does not keep its world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, RenderScene> Scenes = new();

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleBurst> _particles = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private long _nextOrder;

    public static RenderScene For(World world) => Scenes.GetValue(world, _ => new RenderScene());

    public int Version { get; private set; }
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    /// <summary>Enabled cameras, oldest first.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleBurst> Particles => _particles;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;
    public IReadOnlyList<SpriteRenderer> Sprites => _sprites;

    internal long NextOrder() => ++_nextOrder;

    /// <summary>
    /// SceneIndex is the renderer's position in the list, negative while it is not registered,
    /// which makes a repeated Add harmless without a search.
    /// </summary>
    internal void Add(MeshRenderer r)
    {
        if (r.SceneIndex >= 0) return;
        r.SceneIndex = _renderers.Count;
        _renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.SceneIndex;
        if (i < 0) return;
        // Swap-remove: a level teardown removes thousands of renderers.
        int last = _renderers.Count - 1;
        // With five renderers, removing index 1 moves the one at 4 into slot 1 and updates its
        // SceneIndex; list order is therefore not stable.
        if (i != last)
        {
            _renderers[i] = _renderers[last];
            _renderers[i].SceneIndex = i;
        }
        _renderers.RemoveAt(last);
        r.SceneIndex = -1;
        Version++;
    }

    internal void Touch() => Version++;

    internal void Add(Camera c) => InsertByOrder(_cameras, c, c.Order);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Light l) => InsertByOrder(_lights, l, l.Order);
    internal void Remove(Light l) => _lights.Remove(l);
    internal void Add(ParticleBurst p) { if (!_particles.Contains(p)) _particles.Add(p); }
    internal void Remove(ParticleBurst p) => _particles.Remove(p);
    internal void Add(BlobShadow s) { if (!_shadows.Contains(s)) _shadows.Add(s); }
    internal void Remove(BlobShadow s) => _shadows.Remove(s);
    internal void Add(SpriteRenderer s) { if (!_sprites.Contains(s)) _sprites.Add(s); }
    internal void Remove(SpriteRenderer s) => _sprites.Remove(s);

    /// <summary>
    /// Walks back from the end past larger orders, so equal ones keep arrival order: 3 put into 1,
    /// 3, 5 lands at index 2. Order is read only on insertion.
    /// </summary>
    private static void InsertByOrder<T>(List<T> list, T item, long order) where T : class, IOrdered
    {
        if (list.Contains(item)) return;
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > order) i--;
        list.Insert(i, item);
    }
}

internal interface IOrdered
{
    long Order { get; }
}
