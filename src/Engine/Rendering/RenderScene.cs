namespace Calendra.Engine;

/// <summary>
/// What a world has to draw: every live renderer, shadow, line and effect, listed when it is
/// enabled and unlisted when it is disabled, so a backend walks short lists each frame instead
/// of the whole scene; and the cameras and lights that say how. Each world has its own
/// (<see cref="World.Rendering"/>), so two worlds never draw each other's objects. Order within
/// the draw lists is not meaningful.
/// </summary>
public sealed class RenderScene
{
    internal RenderScene()
    {
    }

    public IReadOnlyList<MeshRenderer> MeshRenderers => MeshRendererSlots.Items;

    public IReadOnlyList<BlobShadow> Shadows => ShadowSlots.Items;

    public IReadOnlyList<LineRenderer> Lines => LineSlots.Items;

    public IReadOnlyList<ParticleEffect> Particles => ParticleSlots.Items;

    /// <summary>The camera the game draws through: the most recently enabled one marked main.</summary>
    public Camera? MainCamera => MainCameras.Count > 0 ? MainCameras[^1] : null;

    /// <summary>The light drawn: the most recently enabled one.</summary>
    public Light? MainLight => Lights.Count > 0 ? Lights[^1] : null;

    /// <summary>The settings of the main light, or <see cref="Light.Default"/> without one.</summary>
    public LightSettings LightSettings
    {
        get
        {
            var main = MainLight;
            return main is null ? Light.Default : new LightSettings(main.Direction, main.Color * main.Intensity, main.AmbientSky, main.AmbientGround);
        }
    }

    // Room for a furnished salon with its customers from the start: the list doubling past
    // 512 or 1024 renderers copied it in the middle of play.
    internal SlotList<MeshRenderer> MeshRendererSlots { get; } = new(2048);

    internal SlotList<BlobShadow> ShadowSlots { get; } = new();

    internal SlotList<LineRenderer> LineSlots { get; } = new();

    internal SlotList<ParticleEffect> ParticleSlots { get; } = new();

    /// <summary>Enabled cameras marked main, in the order they were enabled.</summary>
    internal List<Camera> MainCameras { get; } = [];

    /// <summary>Enabled lights, in the order they were enabled.</summary>
    internal List<Light> Lights { get; } = [];

    /// <summary>A list with O(1) removal: the last item moves into the hole.</summary>
    internal sealed class SlotList<T> where T : Behaviour, IRenderSlot
    {
        public SlotList(int capacity = 0) => Items = new(capacity);

        public List<T> Items { get; }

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
    }
}

internal interface IRenderSlot
{
    int RenderSlot { get; set; }
}
