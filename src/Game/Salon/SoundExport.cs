using Calendra.Engine;

namespace Calendra;

/// <summary>
/// Writes the salon's sounds as 16-bit WAV files, one per cue and named after it, exactly as
/// the cues play them (each clip at its cue's volume, at its own pitch) and one full loop of
/// the music at its level in the mix: for sound designers and modders to listen to, and for
/// checks to measure. The whole-mix lift and limiter of the device are not applied.
/// </summary>
public static class SoundExport
{
    /// <summary>Writes every file into the folder (made if missing) and gives back their paths.</summary>
    public static IReadOnlyList<string> WriteAll(string folder, SalonSounds? sounds = null, SoundClip? music = null)
    {
        sounds ??= SalonSounds.Shared;
        music ??= SalonMusic.Shared;
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var clip in sounds.All)
            paths.Add(Write(folder, sounds.AsPlayed(clip)));
        float level = Loudness.Gain(SoundCues.MusicLufs - SalonMusic.LoopLufs);
        var samples = new float[music.Samples.Length];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = music.Samples[i] * level;
        paths.Add(Write(folder, new SoundClip(music.Name, samples, music.SampleRate)));
        return paths;
    }

    private static string Write(string folder, SoundClip clip)
    {
        string path = Path.Combine(folder, clip.Name + ".wav");
        WavFile.Write(path, clip);
        return path;
    }
}
