/*
 * Forwards level events to wired response lists while the component is enabled, with one stop
 * event choosing between the success and failure lists.
 */
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility.Events;

namespace Quillory.Utility;

/// <summary>Runs the content's responses at the three level moments.</summary>
public class LevelActionsHelper : Behaviour
{
    /// <summary>
    /// Kept in fields so OnDisabled removes the same delegates OnEnabled added; a new lambda there
    /// would not match, leaving the subscription.
    /// </summary>
    private readonly Action _loaded;
    private readonly Action _started;
    private readonly Action<bool> _stopped;

    public ResponseList onLevelLoaded = new();
    public ResponseList onLevelStarted = new();
    public ResponseList onLevelSucceed = new();
    public ResponseList onLevelFailed = new();

    public LevelActionsHelper()
    {
        // Reads the field when called, so a list assigned after construction is the one invoked.
        _loaded = () => onLevelLoaded.Invoke();
        _started = () => onLevelStarted.Invoke();
        _stopped = isSuccess => (isSuccess ? onLevelSucceed : onLevelFailed).Invoke();
    }

    protected override void OnEnabled()
    {
        LevelManager.OnLevelLoaded += _loaded;
        LevelManager.OnLevelStarted += _started;
        LevelManager.OnLevelStopped += _stopped;
    }

    protected override void OnDisabled()
    {
        LevelManager.OnLevelLoaded -= _loaded;
        LevelManager.OnLevelStarted -= _started;
        LevelManager.OnLevelStopped -= _stopped;
    }
}
