using Calendra.Engine;

namespace Quillory;

/// <summary>A pooled coin icon that flies across the screen-space interface to the coin counter.</summary>
public class MoneyUI : PoolObject
{
    public UiRect? rectTransform;

    /// <summary>The icon's rectangle; the one on its own object when content sets none.</summary>
    public UiRect? RectTransform => rectTransform ??= SceneObject.Get<UiRect>();
}
