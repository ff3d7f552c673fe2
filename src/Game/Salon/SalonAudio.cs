using Calendra.Engine;
using Quillory.Manager;
using Quillory.Settings;

namespace Calendra;

/// <summary>
/// The salon's music and the cues that wait: starts the music once something can hear it
/// (rendered on another core, since it takes a while; never at all without a device or when
/// muted), and every frame sets its gain from the music volume setting, the mix's music level,
/// the dip under a sting and the fade while the game is paused. Runs on unscaled time, so it
/// keeps going in the pause menu. A frame allocates nothing.
/// </summary>
public class SalonAudio : Behaviour
{
    /// <summary>How far down the music sits while the game is paused, and how quickly it gets there.</summary>
    public const float PausedDb = -12f;

    public const float PauseFadeSeconds = 0.4f;

    private Task<SoundClip>? _render;
    private bool _started;
    private float _pauseFade = 1f;

    /// <summary>Where the loop comes from (tests hand in a short one).</summary>
    public Func<SoundClip> music = () => SalonMusic.Shared;

    /// <summary>Whether the loop has been handed to the device.</summary>
    public bool MusicPlaying { get; private set; }

    /// <summary>The music's gain set this frame.</summary>
    public float MusicGain { get; private set; }

    protected override void OnFrame()
    {
        var audio = World.Services.Audio;
        var cues = World.Get<SoundCues>();
        cues.Update();
        StartMusic(audio);

        var clock = World.Clock;
        float target = PauseManager.IsPaused ? Loudness.Gain(PausedDb) : 1f;
        float k = 1f - MathF.Exp(-clock.UnscaledDeltaTime / (PauseFadeSeconds / 3f));
        _pauseFade += (target - _pauseFade) * k;

        float level = Loudness.Gain(SoundCues.MusicLufs - SalonMusic.LoopLufs);
        MusicGain = VolumeCurve.Gain(World.Get<UserSettings>().MusicVolume) * level * cues.MusicDuck(clock.UnscaledTimeAsDouble) * _pauseFade;
        audio.MusicVolume = MusicGain;
    }

    private void StartMusic(IAudio audio)
    {
        if (!_started && audio.IsAudible)
        {
            _started = true;
            var source = music;
            _render = Task.Run(source);
        }
        if (_render is not { IsCompleted: true } done)
            return;
        _render = null;
        if (done.IsCompletedSuccessfully)
        {
            audio.PlayMusic(done.Result);
            MusicPlaying = true;
        }
        else
        {
            Log.Warning($"sound: the music could not be made ({done.Exception?.GetBaseException().Message}); playing without it");
        }
    }
}
