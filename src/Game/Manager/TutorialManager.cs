using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>The numbered hints. 0: active from the scene; 1: shown at every pick-up; 2: shown when a customer waits at the desk.</summary>
public class TutorialManager : MonoSingleton<TutorialManager>
{
    public List<Tutorial> tutorials = [];

    public void ShowTutorial(int tutorialIndex) => tutorials[tutorialIndex].Show();

    public void HideTutorial(int tutorialIndex) => tutorials[tutorialIndex].Hide();
}
