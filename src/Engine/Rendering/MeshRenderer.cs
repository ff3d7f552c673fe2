namespace Calendra.Engine;

/// <summary>
/// Draws a mesh at its object's placement. Submesh i of the mesh is drawn with material slot
/// i (the last slot serves any further submeshes). <see cref="Material"/> and
/// <see cref="GetMaterial"/> return this renderer's own instance, copying a shared material
/// the first time, so a colour change stays on this object; the Shared members hand out and
/// take materials as they are.
/// </summary>
public sealed class MeshRenderer : Behaviour, IRenderSlot
{
    private Material[] _materials = [new Material()];
    private bool[] _owned = [true];

    public Mesh? Mesh { get; set; }

    /// <summary>Material slot 0, this renderer's own instance.</summary>
    public Material Material
    {
        get => GetMaterial(0);
        set => SetSharedMaterial(0, value);
    }

    public Material SharedMaterial
    {
        get => _materials[0];
        set => SetSharedMaterial(0, value);
    }

    public int MaterialCount => _materials.Length;

    /// <summary>The slots as this renderer's own instances; assigning into the array shares a material.</summary>
    public Material[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
                GetMaterial(i);
            return _materials;
        }
        set
        {
            if (value.Length == 0)
                throw new ArgumentException("A renderer needs at least one material slot.", nameof(value));
            _materials = [.. value];
            _owned = new bool[value.Length];
        }
    }

    /// <summary>False hides the renderer without disabling it.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// When set, whatever of this mesh lies hidden behind other meshes is drawn through them as
    /// a flat shape of this colour (its alpha is how strongly), so a character is never lost
    /// behind furniture.
    /// </summary>
    public System.Numerics.Vector4? ShowThrough { get; set; }

    int IRenderSlot.RenderSlot { get; set; } = -1;

    public Material GetMaterial(int slot)
    {
        CheckSlot(slot);
        if (!_owned[slot])
        {
            _materials[slot] = _materials[slot].Clone();
            _owned[slot] = true;
        }
        return _materials[slot];
    }

    public Material GetSharedMaterial(int slot)
    {
        CheckSlot(slot);
        return _materials[slot];
    }

    public void SetSharedMaterial(int slot, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (slot == _materials.Length)
        {
            Array.Resize(ref _materials, slot + 1);
            Array.Resize(ref _owned, slot + 1);
        }
        CheckSlot(slot);
        _materials[slot] = material;
        _owned[slot] = false;
    }

    /// <summary>The material a submesh draws with, without copying it.</summary>
    public Material MaterialForSubmesh(int submesh) => _materials[Math.Min(submesh, _materials.Length - 1)];

    protected override void OnEnabled() => World.Rendering.MeshRendererSlots.Add(this);

    protected override void OnDisabled() => World.Rendering.MeshRendererSlots.Remove(this);

    private void CheckSlot(int slot)
    {
        if ((uint)slot >= (uint)_materials.Length)
            throw new ArgumentOutOfRangeException(nameof(slot), $"'{SceneObjectOrNullName}' has {_materials.Length} material slots; there is no slot {slot}.");
    }

    private string SceneObjectOrNullName => SceneObjectOrNull?.Name ?? "renderer";
}
