using Calendra.Engine;
using Quillory.Settings;
using Quillory.Utility;

namespace Quillory.Manager;

/// <summary>
/// Holds the playing flag, fixes the frame rate and offers the freeze (space) and resume (S)
/// keys. The pause menu owns the time scale while it is open, so the two keys wait for it.
/// </summary>
public class GameManager : MonoSingleton<GameManager>
{
    public GameSettings? gameSettings;
    public PlayerSettings? playerSettings;

    /// <summary>Whether a level is being played. Written only by the level lifecycle and the arrow hint.</summary>
    public static bool IsPlaying
    {
        get => SalonSession.CurrentOrNull?.IsPlaying ?? false;
        set => SalonSession.Current.IsPlaying = value;
    }

    // The manager is part of every salon; its settings may be left out of a small scene (the
    // unlock burst and the hair colours then fall back), hence nullable values from a required manager.
    public static GameSettings? GameSettings => Required.gameSettings;

    public static PlayerSettings? PlayerSettings => Required.playerSettings;

    protected override void OnCreated()
    {
        base.OnCreated();
        Clock.TargetFrameRate = 60;
    }

    protected override void OnFrame()
    {
        if (PauseManager.IsPaused)
            return;
        var input = World.Input;
        if (input.WasKeyPressed(Key.Space))
            Clock.TimeScale = 0f;
        if (input.WasKeyPressed(Key.S))
            Clock.TimeScale = 1f;
    }
}
