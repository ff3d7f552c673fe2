using System.Runtime.InteropServices;
using Calendra.Engine;
using Raylib_cs;

namespace Calendra.Desktop;

/// <summary>
/// Sounds through raylib's audio device. Each clip is uploaded once, the first time it is
/// prepared or played, as a raylib sound plus a few aliases (voices sharing its samples), so
/// the same clip can overlap itself: a play takes a voice that is free, or the next in turn
/// when all are busy. Without a device (a machine with no sound card, CI, Xvfb) it says so in
/// one line and plays nothing; it never fails the game. Playing allocates nothing.
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    private const float MinPitch = 0.25f, MaxPitch = 4f;

    private readonly Dictionary<SoundClip, Voices?> _clips = new(ReferenceEqualityComparer.Instance);
    private float _volume = 1f;
    private bool _disposed;

    private RaylibAudio(bool active) => IsActive = active;

    /// <summary>Whether a device was opened; when false every call is a no-op.</summary>
    public bool IsActive { get; private set; }

    /// <summary>How many clips have been uploaded to the device.</summary>
    public int LoadedClips => _clips.Count;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsActive)
                Raylib.SetMasterVolume(_volume);
        }
    }

    /// <summary>Opens the default sound device, or gives a silent audio when there is none.</summary>
    public static RaylibAudio Open()
    {
        bool ready;
        try
        {
            // Raylib and the sound libraries under it print several lines each when there is no
            // device; the one line below says all a player needs.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            using (AlsaErrors.Quiet())
                Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!ready)
            Log.Info("sound: no audio device found, playing silently");
        return new RaylibAudio(ready);
    }

    public void Prepare(SoundClip clip) => _ = VoicesOf(clip);

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        var voices = VoicesOf(clip);
        if (voices is null)
            return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch));
        Raylib.PlaySound(sound);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!IsActive)
            return;
        foreach (var voices in _clips.Values)
            voices?.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
        IsActive = false;
    }

    /// <summary>The clip's voices, uploading it on first use; null when silent or the clip cannot be played.</summary>
    private Voices? VoicesOf(SoundClip clip)
    {
        if (!IsActive || clip is null)
            return null;
        if (_clips.TryGetValue(clip, out var voices))
            return voices;
        voices = Upload(clip);
        // A clip that failed stays in the table as null, so it is reported once, not at every play.
        _clips[clip] = voices;
        return voices;
    }

    private static Voices? Upload(SoundClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
            return null;
        var wave = Raylib.LoadWaveFromMemory(".wav", WavFile.Encode(clip));
        if (!Raylib.IsWaveValid(wave))
        {
            Log.Warning($"sound: could not load '{clip.Name}'; it will not play");
            return null;
        }
        var main = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(main))
        {
            Log.Warning($"sound: could not load '{clip.Name}'; it will not play");
            return null;
        }
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = main;
        for (int i = 1; i < sounds.Length; i++)
            sounds[i] = Raylib.LoadSoundAlias(main);
        return new Voices(sounds);
    }

    /// <summary>One clip's sound and its aliases; the first is the owner of the samples.</summary>
    private sealed class Voices(Sound[] sounds)
    {
        private int _next;

        public Sound Next()
        {
            for (int i = 0; i < sounds.Length; i++)
            {
                int k = (_next + i) % sounds.Length;
                if (!Raylib.IsSoundPlaying(sounds[k]))
                {
                    _next = (k + 1) % sounds.Length;
                    return sounds[k];
                }
            }
            // All busy: cut the one whose turn it is, the oldest of them.
            var taken = sounds[_next];
            _next = (_next + 1) % sounds.Length;
            return taken;
        }

        public void Unload()
        {
            for (int i = sounds.Length - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(sounds[i]);
            Raylib.UnloadSound(sounds[0]);
        }
    }

    /// <summary>
    /// ALSA prints its own errors to the terminal while the device is probed, a dozen lines on a
    /// machine with no card. This hands it a handler that drops them, for the probe only, when
    /// the library is there at all (Linux); anywhere else it does nothing.
    /// </summary>
    private static class AlsaErrors
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate void Handler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate int SetHandler(IntPtr handler);

        // Kept for the life of the process: ALSA holds the pointer.
        private static readonly Handler _ignore = static (_, _, _, _, _) => { };

        public static Restore Quiet()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
                return default;
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
                return default;
            var set = Marshal.GetDelegateForFunctionPointer<SetHandler>(export);
            set(Marshal.GetFunctionPointerForDelegate(_ignore));
            return new Restore(set);
        }

        /// <summary>Puts ALSA's own handler back.</summary>
        public readonly struct Restore(SetHandler? set) : IDisposable
        {
            public void Dispose() => set?.Invoke(IntPtr.Zero);
        }
    }
}
