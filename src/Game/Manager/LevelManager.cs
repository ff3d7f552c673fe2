using System.Globalization;
using System.Numerics;
using Calendra;
using Calendra.Engine;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// Puts one level template at a time under "Thrash", starts and stops it, and announces each
/// moment. StartLevel, StopLevel and LoadLevel(true) are entry points for the content's
/// controls; the only call from code is LoadLevel(false) at the first frame.
/// </summary>
public class LevelManager : MonoSingleton<LevelManager>
{
    private CyclingList<Template> _levels = new();

    public List<Template> levelTemplates = [];

    /// <summary>Raised at the end of every load; handlers already see the level, its cameras and the home panel.</summary>
    public static event Action? OnLevelLoaded
    {
        add => SalonSession.Current.LevelLoaded += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.LevelLoaded -= value;
        }
    }

    /// <summary>Raised by StartLevel right after the playing flag is set.</summary>
    public static event Action? OnLevelStarted
    {
        add => SalonSession.Current.LevelStarted += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.LevelStarted -= value;
        }
    }

    /// <summary>Raised by StopLevel last, after the pulse, the camera switch and the result panel.</summary>
    public static event Action<bool>? OnLevelStopped
    {
        add => SalonSession.Current.LevelStopped += value;
        remove
        {
            if (SalonSession.CurrentOrNull is { } session)
                session.LevelStopped -= value;
        }
    }

    public static Level? CurrentLevel
    {
        get => SalonSession.CurrentOrNull?.CurrentLevel;
        private set => SalonSession.Current.CurrentLevel = value;
    }

    public static SceneObject? Thrash
    {
        get => SalonSession.CurrentOrNull?.Thrash;
        private set => SalonSession.Current.Thrash = value;
    }

    /// <summary>The levels to play; none in a scene without levels (a report read after the world is gone).</summary>
    public static int TotalLevelCount => Instance?.levelTemplates.Count ?? 0;

    /// <summary>The number the player reads for a level index: one more, without wrapping at the top of the range.</summary>
    public static string LevelNumber(int levelIndex) => ((long)levelIndex + 1).ToString(CultureInfo.InvariantCulture);

    public void LoadLevel(bool nextLevel)
    {
        if (levelTemplates.Count == 0)
            return;
        var prefs = PrefsManager.Required;
        if (nextLevel)
            prefs.IncrementLevelIndex();
        ClearThrash();

        int levelIndex = prefs.GetLevelIndex();
        var template = _levels.GetElement(levelIndex);
        var instance = World.Instantiate(template, Vector3.Zero, Quaternion.Identity, Thrash);
        CurrentLevel = instance.Get<Level>();
        if (CurrentLevel is null)
            Log.Error($"Level template '{template.Name}' has no Level at its root.");
        else
            CameraManager.Required.Init(CurrentLevel.cameraConfigs);

        UIManager.GameUI.SetLevelCountText("Level " + LevelNumber(levelIndex));
        UIManager.HomeUI.Show();
        World.Get<Calendra.SalonLedger>().Open(Clock.TimeAsDouble);
        SalonSession.Current.LevelLoaded?.Invoke();
    }

    /// <summary>Plays other salons from the next load on: the editor's salon while it is tried, the game's own again after.</summary>
    public void ReplaceLevels(IReadOnlyList<Template> templates)
    {
        levelTemplates.Clear();
        levelTemplates.AddRange(templates);
        _levels = new CyclingList<Template>(levelTemplates);
    }

    public static void StartLevel()
    {
        if (GameManager.IsPlaying)
            return;
        GameManager.IsPlaying = true;
        SalonSession.Current.LevelStarted?.Invoke();
        int levelIndex = PrefsManager.Required.GetLevelIndex();
        GameServices.Analytics.ProgressionEvent(ProgressionStatus.Start, "Level-" + LevelNumber(levelIndex));
    }

    public static void StopLevel(bool isSuccess)
    {
        if (!GameManager.IsPlaying)
            return;
        GameManager.IsPlaying = false;
        if (isSuccess)
        {
            GameServices.Haptics.Play(HapticPreset.Success);
            CameraManager.Required.SetCamera(CameraManager.CameraType.Success);
            UIManager.LevelCompletedUI.Show();
        }
        else
        {
            GameServices.Haptics.Play(HapticPreset.Failure);
            CameraManager.Required.SetCamera(CameraManager.CameraType.Failure);
            UIManager.LevelFailedUI.Show();
        }
        GameServices.World.Get<SoundCues>().LevelEnded(isSuccess);
        SalonSession.Current.LevelStopped?.Invoke(isSuccess);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _levels = new CyclingList<Template>(levelTemplates);
        Thrash = new SceneObject(World, "Thrash");
    }

    protected override void OnFirstFrame()
    {
        GameServices.Analytics.Initialize();
        LoadLevel(false);
    }

    private static void ClearThrash()
    {
        ObjectPooler.Required.ResetPools();
        if (Thrash is null)
            return;
        // Destruction waits for the end of the frame, so the count taken here stays true.
        int count = Thrash.ChildCount;
        for (int i = 0; i < count; i++)
            Thrash.GetChild(i).Destroy();
    }
}
