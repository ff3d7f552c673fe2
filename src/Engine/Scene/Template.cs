namespace Calendra.Engine;

/// <summary>
/// A recipe for a hierarchy. Copying a template runs the recipe again on a fresh root, with
/// every lifecycle call held back until the copy is built and placed; then the created and
/// enabled steps of its active objects run in hierarchy order. No reflective cloning: a copy
/// is exactly what the recipe builds. A recipe that deactivates the root makes copies that
/// start inactive and run no creation step until they are first activated.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}
