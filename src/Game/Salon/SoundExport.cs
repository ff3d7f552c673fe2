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
        try
        {
            foreach (var clip in sounds.All)
                Write(folder, sounds.AsPlayed(clip), paths);
            float level = Loudness.Gain(SoundCues.MusicLufs - SalonMusic.LoopLufs);
            var samples = new float[music.Samples.Length];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = music.Samples[i] * level;
            Write(folder, new SoundClip(music.Name, samples, music.SampleRate), paths);
        }
        catch
        {
            // A half export (a full disk, a name taken by a link or a FIFO) leaves nothing behind.
            foreach (string written in paths)
            {
                try
                {
                    File.Delete(written);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Nothing more can be done for it; the error itself is what is told.
                }
            }
            throw;
        }
        return paths;
    }

    /// <summary>Writes one file, only ever a plain file of its own name; the path is listed as soon as it was opened.</summary>
    private static void Write(string folder, SoundClip clip, List<string> paths)
    {
        string path = Path.Combine(folder, clip.Name + ".wav");
        byte[] bytes = WavFile.Encode(clip);
        using var file = PlainFile.OpenWrite(path, append: false);
        paths.Add(path);
        file.Write(bytes);
    }
}
