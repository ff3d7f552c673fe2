using Calendra.Engine;

namespace Quillory;

/// <summary>A first-time hint: a scene object switched on and off by number through the tutorial manager.</summary>
public class Tutorial : Behaviour
{
    public virtual void Show() => SceneObject.SetActive(true);

    public virtual void Hide() => SceneObject.SetActive(false);
}
