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
///
/// The whole mix goes through a <see cref="MasterLimiter"/> hooked in as raylib's mixed
/// processor, on the device's thread; the music is a raylib audio stream whose callback reads
/// a <see cref="MusicLoop"/>. Effects take <see cref="Volume"/> per sound (raylib's own master
/// volume stays at 1, or it would turn the music down with them).
/// </summary>
public sealed class RaylibAudio : IAudio, IDisposable
{
    /// <summary>How many copies of one clip can sound at once.</summary>
    public const int VoicesPerClip = 4;

    private const float MinPitch = 0.25f, MaxPitch = 4f;

    // The device mixes at its own rate; the limiter's release only needs it roughly.
    private const int MixRate = 48000;
    private const int MixChunkFrames = 4096;

    // One device per process: the native callbacks find the instance through these.
    private static RaylibAudio? _open;
    private static readonly NativeAudio.Callback _mixed = OnMixed;
    private static readonly NativeAudio.Callback _music = OnMusic;

    private readonly Dictionary<SoundClip, Voices?> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly MasterLimiter _limiter;
    private readonly float[] _mixChunk = new float[MixChunkFrames * 2];
    private float[] _musicChunk = new float[MixChunkFrames];
    private MusicLoop? _loop;
    private AudioStream _stream;
    private bool _hasStream;
    private float _volume = 1f, _musicVolume = 1f;
    private bool _disposed;

    private RaylibAudio(bool active, float mixGainDb)
    {
        IsActive = active;
        _limiter = new MasterLimiter(MixRate, mixGainDb, CeilingDb);
    }

    /// <summary>The mix's ceiling, in dB under full scale.</summary>
    public const float CeilingDb = -1f;

    /// <summary>Whether a device was opened; when false every call is a no-op.</summary>
    public bool IsActive { get; private set; }

    /// <summary>How many clips have been uploaded to the device.</summary>
    public int LoadedClips => _clips.Count;

    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = float.IsFinite(value) ? Math.Max(value, 0f) : 0f;
            if (_loop is not null)
                _loop.Gain = _musicVolume;
        }
    }

    public bool IsAudible => IsActive;

    /// <summary>
    /// Opens the default sound device, or gives a silent audio when there is none. The whole
    /// mix is raised by <paramref name="mixGainDb"/> before the limiter.
    /// </summary>
    public static RaylibAudio Open(float mixGainDb = 0f)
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
        {
            Log.Info("sound: no audio device found, playing silently");
            return new RaylibAudio(false, mixGainDb);
        }
        var audio = new RaylibAudio(true, mixGainDb);
        _open = audio;
        NativeAudio.AttachAudioMixedProcessor(Marshal.GetFunctionPointerForDelegate(_mixed));
        return audio;
    }

    public void PlayMusic(SoundClip loop)
    {
        if (!IsActive || loop is null || loop.Samples.Length == 0 || loop.SampleRate <= 0)
            return;
        StopMusic();
        if (_musicChunk.Length < loop.SampleRate)
            _musicChunk = new float[loop.SampleRate];
        _loop = new MusicLoop(loop, _musicVolume);
        _stream = Raylib.LoadAudioStream((uint)loop.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Log.Warning("sound: the music could not start; playing without it");
            _loop = null;
            return;
        }
        _hasStream = true;
        NativeAudio.SetAudioStreamCallback(_stream, Marshal.GetFunctionPointerForDelegate(_music));
        Raylib.PlayAudioStream(_stream);
    }

    private void StopMusic()
    {
        if (!_hasStream)
            return;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _hasStream = false;
        _loop = null;
    }

    // Both run on the device's thread, with raylib's audio lock held: no allocation, no logging.
    private static void OnMixed(IntPtr buffer, uint frames)
    {
        var audio = _open;
        if (audio is null)
            return;
        var chunk = audio._mixChunk;
        int left = (int)frames * 2, done = 0;
        while (left > 0)
        {
            int n = Math.Min(left, chunk.Length);
            var at = buffer + done * sizeof(float);
            Marshal.Copy(at, chunk, 0, n);
            audio._limiter.Process(chunk.AsSpan(0, n), 2);
            Marshal.Copy(chunk, 0, at, n);
            left -= n;
            done += n;
        }
    }

    private static void OnMusic(IntPtr buffer, uint frames)
    {
        var audio = _open;
        var loop = audio?._loop;
        if (audio is null || loop is null)
            return;
        var chunk = audio._musicChunk;
        int left = (int)frames, done = 0;
        while (left > 0)
        {
            int n = Math.Min(left, chunk.Length);
            loop.Read(chunk.AsSpan(0, n));
            Marshal.Copy(chunk, 0, buffer + done * sizeof(float), n);
            left -= n;
            done += n;
        }
    }

    public void Prepare(SoundClip clip) => _ = VoicesOf(clip);

    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        var voices = VoicesOf(clip);
        if (voices is null)
            return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, (float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f)) * _volume);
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
        StopMusic();
        NativeAudio.DetachAudioMixedProcessor(Marshal.GetFunctionPointerForDelegate(_mixed));
        _open = null;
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
    /// raylib's callback hooks, declared with plain pointers: the binding's own declarations
    /// take function pointers, which would need unsafe code for two calls.
    /// </summary>
    private static class NativeAudio
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate void Callback(IntPtr buffer, uint frames);

        [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
        public static extern void AttachAudioMixedProcessor(IntPtr processor);

        [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
        public static extern void DetachAudioMixedProcessor(IntPtr processor);

        [DllImport(Raylib.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
        public static extern void SetAudioStreamCallback(AudioStream stream, IntPtr callback);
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
