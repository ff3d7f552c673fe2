namespace Calendra.Engine;

/// <summary>
/// What there is to draw: every live renderer, shadow, line and effect, listed when it is
/// enabled and unlisted when it is disabled, so a backend walks short lists each frame instead
/// of the whole scene. Like the main camera, the lists belong to the running world and are
/// emptied whenever a new world starts. Order within a list is not meaningful.
/// </summary>
public static class RenderScene
{
    private static readonly SlotList<MeshRenderer> _meshRenderers = new();
    private static readonly SlotList<BlobShadow> _shadows = new();
    private static readonly SlotList<LineRenderer> _lines = new();
    private static readonly SlotList<ParticleEffect> _particles = new();

    static RenderScene() => StaticState.OnReset(Reset);

    public static IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers.Items;

    public static IReadOnlyList<BlobShadow> Shadows => _shadows.Items;

    public static IReadOnlyList<LineRenderer> Lines => _lines.Items;

    public static IReadOnlyList<ParticleEffect> Particles => _particles.Items;

    internal static void Add(MeshRenderer r) => _meshRenderers.Add(r);

    internal static void Remove(MeshRenderer r) => _meshRenderers.Remove(r);

    internal static void Add(BlobShadow s) => _shadows.Add(s);

    internal static void Remove(BlobShadow s) => _shadows.Remove(s);

    internal static void Add(LineRenderer l) => _lines.Add(l);

    internal static void Remove(LineRenderer l) => _lines.Remove(l);

    internal static void Add(ParticleEffect p) => _particles.Add(p);

    internal static void Remove(ParticleEffect p) => _particles.Remove(p);

    private static void Reset()
    {
        _meshRenderers.Clear();
        _shadows.Clear();
        _lines.Clear();
        _particles.Clear();
    }

    /// <summary>A list with O(1) removal: the last item moves into the hole.</summary>
    private sealed class SlotList<T> where T : Behaviour, IRenderSlot
    {
        public List<T> Items { get; } = [];

        public void Add(T item)
        {
            if (item.RenderSlot >= 0)
                return;
            item.RenderSlot = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item)
        {
            int slot = item.RenderSlot;
            if (slot < 0 || slot >= Items.Count || Items[slot] != item)
                return;
            var last = Items[^1];
            Items[slot] = last;
            last.RenderSlot = slot;
            Items.RemoveAt(Items.Count - 1);
            item.RenderSlot = -1;
        }

        public void Clear()
        {
            foreach (var item in Items)
                item.RenderSlot = -1;
            Items.Clear();
        }
    }
}

internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}
