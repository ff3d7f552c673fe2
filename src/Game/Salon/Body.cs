using System.Numerics;
using Calendra.Engine;

namespace Calendra;

/// <summary>One body variant of a customer's model; its head slot takes the hair colour.</summary>
public class Body : Behaviour
{
    public int headMaterialIndex;
    private MeshRenderer? _renderer;

    public void Activate(Vector4 color)
    {
        // Variants start hidden, so the renderer may be looked up before this body ever came to life.
        var renderer = _renderer ??= Get<MeshRenderer>();
        if (renderer is null)
            Log.Error($"Body '{Name}' has no mesh renderer.");
        else if (headMaterialIndex < 0 || headMaterialIndex >= renderer.MaterialCount)
            Log.Error($"Body '{Name}': head material slot {headMaterialIndex} is outside its {renderer.MaterialCount} slots.");
        else
            renderer.GetMaterial(headMaterialIndex).Color = color;
        SceneObject.SetActive(true);
    }

    public void Deactivate() => SceneObject.SetActive(false);

    /// <summary>Takes the head slot's own material now, while the customer is made, rather than at its first visit in play.</summary>
    internal void OwnMaterial()
    {
        var renderer = _renderer ??= Get<MeshRenderer>();
        if (renderer is not null && headMaterialIndex >= 0 && headMaterialIndex < renderer.MaterialCount)
            renderer.GetMaterial(headMaterialIndex);
    }

    protected override void OnCreated() => _renderer ??= Get<MeshRenderer>();
}
