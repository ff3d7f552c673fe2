using Calendra.Engine;

namespace Calendra.Content.Tests;

/// <summary>Finds a panel's part by name wherever its layout put it (hidden parts included).</summary>
internal static class UiFind
{
    public static SceneObject Part(this SceneObject root, string name) =>
        FindOrNull(root, name) ?? throw new InvalidOperationException($"'{root.Name}' has no part '{name}'.");

    private static SceneObject? FindOrNull(SceneObject root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.Name == name)
                return child;
            if (FindOrNull(child, name) is { } found)
                return found;
        }
        return null;
    }
}
