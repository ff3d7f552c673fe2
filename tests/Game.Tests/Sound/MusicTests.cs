/*
 * Checks the salon's music at three stages: the rendered loop, the director that plays it and the
 * exported wave files. The loop tests measure the shared samples directly for length, loudness,
 * seam and bass. The director tests build a Rig, whose host steps a SalonAudio over a recording
 * audio service, and read the volume or the clips it was given after a stretch of simulated time.
 * Cues reach the same recorder through SoundCues, so music and stings can be followed together.
 */
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Settings;

namespace Calendra.Game.Tests.Sound;

public class SalonMusicTests
{
    [Fact]
    public void TheLoop_IsMinutesLong_AtItsLevel_AndRunsFromItsEndIntoItsStartWithoutAClick()
    {
        var music = SalonMusic.Shared;
        var x = music.Samples;
        Assert.Equal((int)MathF.Round(SalonMusic.LoopSeconds * music.SampleRate), x.Length);
        Assert.InRange(music.Seconds, 120f, 300f);
        Assert.Equal(SalonMusic.LoopLufs, Loudness.Integrated(x, music.SampleRate), 0.2f);
        Assert.InRange(SoundBuilder.Peak(x), 0.05f, 0.9f);

        // The step across the seam is no bigger than the steps either side of it.
        float around = 0f;
        // Takes the largest step between neighbouring samples in the 20 ms at either end; the seam
        // from the last sample to the first may exceed it by half at most.
        for (int i = 1; i < music.SampleRate / 50; i++)
            around = MathF.Max(around, MathF.Max(MathF.Abs(x[i] - x[i - 1]), MathF.Abs(x[^i] - x[^(i + 1)])));
        Assert.True(MathF.Abs(x[0] - x[^1]) <= around * 1.5f, $"a jump of {x[0] - x[^1]} where the loop wraps");
        // The folded tail really is there: the first bar does not start from silence.
        Assert.True(MathF.Abs(x[0]) + MathF.Abs(x[1]) > 1e-4f);
    }

    /// <summary>
    /// A laptop's speakers give almost nothing under 300 Hz. The cues lose little there; music
    /// that leaned on its bass would drop far under them on such speakers, so it keeps its body
    /// above the corner too, within 2 dB of what the cues lose.
    /// </summary>
    [Fact]
    public void TheLoop_KeepsItsBodyThroughASmallSpeaker_NearlyAsWellAsTheCues()
    {
        var sounds = SalonSounds.Shared;
        var cues = new List<float>();
        // Joins the cues at their mix volume, so a loud cue weighs more in the loss than a faint
        // one. The music is taken as rendered, since one constant gain would shift its level
        // before and after the filter alike.
        foreach (var clip in sounds.All)
            cues.AddRange(sounds.AsPlayed(clip).Samples);
        float cuesLoss = Loudness.HighPassLoss([.. cues], Synth.DefaultSampleRate);
        var music = SalonMusic.Shared;
        float musicLoss = Loudness.HighPassLoss(music.Samples, music.SampleRate);
        Assert.True(musicLoss - cuesLoss <= 2f, $"the music loses {musicLoss:0.0} dB under 300 Hz, the cues {cuesLoss:0.0} dB");
    }
}

public class SalonAudioTests
{
    /// <summary>
    /// Half a second of tone keeps these tests from rendering minutes of loop, and its name decides
    /// the name of the exported file.
    /// </summary>
    private static readonly SoundClip _short = new SoundBuilder(SalonMusic.SampleRate).Add(new Tone { Seconds = 0.5f }).Build("music");

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly RecordingAudio audio = new();
        public readonly SalonAudio director;
        public int rendered;

        public Rig(bool audible)
        {
            // The recorder goes in before the director exists, and the music factory before the
            // first step, so no frame runs with another audio service or the full loop.
            audio.IsAudible = audible;
            host.World.Services.Audio = audio;
            var managers = host.World.CreateObject("Managers");
            managers.CreateChild("Pause").Add<PauseManager>();
            director = managers.CreateChild("Audio").Add<SalonAudio>();
            // Counts its calls, which lets a test prove that the music was asked for once or not
            // at all.
            director.music = () =>
            {
                rendered++;
                return _short;
            };
        }

        public void WaitForMusic()
        {
            // Stepping moves only simulated time, so the sleep lets real time pass as well for
            // work on another thread. After 500 rounds, about a second or more, the loop gives up
            // and the assertion below fails instead of the test hanging.
            for (int i = 0; i < 500 && audio.Music is null; i++)
            {
                host.Step();
                Thread.Sleep(2);
            }
            Assert.Same(_short, audio.Music);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Gain that brings the loop from its rendered loudness to its place in the mix; a difference
    /// of -6 dB would give about 0.5.
    /// </summary>
    private static float Level => Loudness.Gain(SoundCues.MusicLufs - SalonMusic.LoopLufs);

    [Fact]
    public void WithNothingToHearIt_TheMusicIsNeverMade()
    {
        using var rig = new Rig(audible: false);
        rig.host.StepSeconds(1f);
        Assert.Equal(0, rig.rendered);
        Assert.Null(rig.audio.Music);
        Assert.False(rig.director.MusicPlaying);
    }

    [Fact]
    public void TheMusic_StartsOnce_FollowsItsSetting_DucksUnderASting_AndFadesWhilePaused()
    {
        using var rig = new Rig(audible: true);
        rig.WaitForMusic();
        rig.host.StepSeconds(0.5f);
        Assert.Equal(1, rig.rendered);
        Assert.Equal(Level, rig.audio.MusicVolume, 4);

        var settings = rig.host.World.Get<UserSettings>();
        settings.SetMusicVolume(0.5f);
        // One frame is enough: a new setting takes hold without a long fade.
        rig.host.Step();
        Assert.Equal(Level * VolumeCurve.Gain(0.5f), rig.audio.MusicVolume, 4);
        settings.SetMusicVolume(1f);

        rig.host.World.Get<SoundCues>().LevelEnded(true);
        rig.host.StepSeconds(0.3f);
        Assert.Equal(Level * Loudness.Gain(SoundCues.StingDuckDb), rig.audio.MusicVolume, 3);
        // The wait is counted from 0.3 s after the level ended, which leaves that much to spare
        // once the release is over.
        rig.host.StepSeconds(SalonSounds.Shared.LevelCompleted.Seconds + SoundCues.StingDuckRelease);
        Assert.Equal(Level, rig.audio.MusicVolume, 4);

        PauseManager.Instance!.Pause();
        rig.host.StepSeconds(0.05f);
        // Early in the pause the volume must lie clear of both ends by 5%, which tells a fade from
        // a jump and from no change at all.
        Assert.InRange(rig.audio.MusicVolume, Level * Loudness.Gain(SalonAudio.PausedDb) * 1.05f, Level * 0.95f);
        rig.host.StepSeconds(1.5f);
        Assert.Equal(Level * Loudness.Gain(SalonAudio.PausedDb), rig.audio.MusicVolume, 3);
        PauseManager.Instance.Resume();
        rig.host.StepSeconds(1.5f);
        Assert.Equal(Level, rig.audio.MusicVolume, 3);
        Assert.Equal(1, rig.rendered);
    }

    [Fact]
    public void ALevelSting_WaitsForAFlourishThatHasJustStarted()
    {
        // A recorder that is not audible still notes the cues, and no music is rendered for this
        // test.
        using var rig = new Rig(audible: false);
        rig.host.Step();
        var sounds = SalonSounds.Shared;
        var cues = rig.host.World.Get<SoundCues>();

        // The last purchase of a salon ends its level in the same frame.
        cues.Bought(PurchaseKind.Placeholder);
        cues.LevelEnded(true);
        Assert.Same(sounds.PlaceholderBought, Assert.Single(rig.audio.Played).Clip);
        // The two waits straddle the hold: 0.1 s before its end only the flourish has played, 0.05
        // s after it the sting has followed.
        rig.host.StepSeconds(SoundCues.FlourishHold - 0.1f);
        Assert.Single(rig.audio.Played);
        rig.host.StepSeconds(0.15f);
        Assert.Same(sounds.LevelCompleted, rig.audio.Played[^1].Clip);
        Assert.Equal(2, rig.audio.Played.Count);

        // Long after a purchase the sting comes at once.
        rig.host.StepSeconds(2f);
        cues.LevelEnded(false);
        Assert.Same(sounds.LevelFailed, rig.audio.Played[^1].Clip);
    }

    [Fact]
    public void Export_WritesEachCueAsItPlays_AndTheMusicLoop()
    {
        var dir = Directory.CreateTempSubdirectory("calendra-sounds");
        try
        {
            var sounds = SalonSounds.Shared;
            var paths = SoundExport.WriteAll(dir.FullName, sounds, _short);
            Assert.Equal(sounds.All.Count + 1, paths.Count);
            foreach (var clip in sounds.All.Append(_short))
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir.FullName, clip.Name + ".wav"));
                // Offsets 34 and 24 of a plain wave header hold the bits per sample and the sample
                // rate; at 16 bits, one channel takes two bytes a sample.
                Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
                Assert.Equal(clip.SampleRate, BitConverter.ToInt32(bytes, 24));
                Assert.Equal(clip.Samples.Length * 2, bytes.Length - WavFile.HeaderBytes);
                float peak = 0f;
                for (int i = WavFile.HeaderBytes; i < bytes.Length; i += 2)
                    peak = MathF.Max(peak, MathF.Abs(BitConverter.ToInt16(bytes, i) / 32767f));
                // The file holds the clip with its volume applied: a peak of 0.8 at volume 0.5
                // must be read back as 0.4.
                float volume = ReferenceEquals(clip, _short) ? Level : sounds.Volume(clip);
                Assert.Equal(SoundBuilder.Peak(clip.Samples) * volume, peak, 1e-3f);
            }
        }
        finally
        {
            // Runs after a failed assertion too, so the exported files do not pile up.
            dir.Delete(recursive: true);
        }
    }
}
