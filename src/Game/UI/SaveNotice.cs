using Calendra.Engine;
using Quillory.Utility;

namespace Quillory.UI;

/// <summary>
/// One line at the top of the screen while the save is not reaching the disk (a full or
/// read-only disk, a save folder that could not be used), and a short line once it does again.
/// It stays while saving is failing rather than popping up at every refused write, so the
/// player is told once each way. Runs on unscaled time, so a paused game still clears it; reads
/// one property a frame and allocates nothing. Content builds it as a layer of its own
/// (<see cref="body"/> with <see cref="text"/> inside), so it can sit wherever the HUD wants it.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string FailingText = "Progress is not being saved";

    public const string SavingAgainText = "Progress is being saved again";

    /// <summary>How long the all-clear stays on screen.</summary>
    public const float SavingAgainSeconds = 4f;

    /// <summary>Shown and hidden as a whole; a child of this behaviour's object.</summary>
    public SceneObject? body;

    public UiText? text;

    private bool _failing;
    private double _clearFor;

    /// <summary>What the notice says now, or null while it is hidden.</summary>
    public string? Showing => body is { ActiveSelf: true } && text is not null ? text.Text : null;

    protected override void OnEnabled()
    {
        _failing = false;
        _clearFor = 0f;
        body?.SetActive(false);
    }

    protected override void OnFrame()
    {
        bool failing = GameServices.Store is ISaveStore { IsFailing: true };
        if (failing != _failing)
        {
            _failing = failing;
            Show(failing ? FailingText : SavingAgainText);
            _clearFor = failing ? 0f : SavingAgainSeconds;
        }
        if (_clearFor > 0f)
        {
            _clearFor -= World.Clock.UnscaledDeltaTime;
            if (_clearFor <= 0f)
                body?.SetActive(false);
        }
    }

    private void Show(string line)
    {
        if (text is not null)
            text.Text = line;
        body?.SetActive(true);
    }
}
