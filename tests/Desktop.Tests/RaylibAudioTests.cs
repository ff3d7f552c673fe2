using Calendra.Engine;

namespace Calendra.Desktop.Tests;

public class RaylibAudioTests
{
    [Fact]
    public void WithoutADevice_ItSaysSoInOneLine_AndEveryCallIsAQuietNoOp()
    {
        using var log = Log.Capture();
        var audio = RaylibAudio.Open();
        var blip = new SoundBuilder().Add(new Tone { Seconds = 0.05f }).Build("blip");
        var empty = new SoundClip("empty", [], Synth.DefaultSampleRate);

        audio.Prepare(blip);
        // More plays at once than the clip has voices, at pitches past either end of the range.
        for (int i = 0; i < RaylibAudio.VoicesPerClip * 2; i++)
            audio.Play(blip, 0.5f, i * 2f);
        audio.Play(empty);
        // The music too: a device that cannot be heard says so, and a loop handed over anyway is ignored.
        audio.PlayMusic(blip);
        audio.MusicVolume = float.PositiveInfinity;
        Assert.Equal(0f, audio.MusicVolume);
        Assert.Equal(audio.IsActive, audio.IsAudible);
        audio.Volume = 2f;
        Assert.Equal(1f, audio.Volume);
        audio.Volume = float.NaN;
        Assert.Equal(0f, audio.Volume);

        if (audio.IsActive)
        {
            // A machine with sound: each clip was looked at once, the empty one refused quietly.
            Assert.Equal(2, audio.LoadedClips);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Equal(0, audio.LoadedClips);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Contains("no audio device", line.Text, StringComparison.Ordinal);
        }

        int lines = log.Lines.Count;
        audio.Dispose();
        audio.Dispose();
        Assert.False(audio.IsActive);
        audio.Play(blip);
        Assert.Equal(lines, log.Lines.Count);
    }
}
