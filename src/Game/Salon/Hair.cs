using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>One hair-style variant of a customer's model.</summary>
public class Hair : Behaviour
{
    public HairType type;
    private MeshRenderer? _renderer;

    public HairType Type => type;

    public void Activate() => SceneObject.SetActive(true);

    public void Deactivate() => SceneObject.SetActive(false);

    /// <summary>Colours this variant's own material. Hidden variants are coloured too, before they were ever shown.</summary>
    public void SetColor(Vector4 color)
    {
        var renderer = _renderer ??= Get<MeshRenderer>();
        if (renderer is not null)
            renderer.Material.Color = color;
    }

    /// <summary>Takes this variant's own material now, while the customer is made, rather than at its first visit in play.</summary>
    internal void OwnMaterial() => (_renderer ??= Get<MeshRenderer>())?.GetMaterial(0);

    protected override void OnCreated() => _renderer ??= Get<MeshRenderer>();
}
