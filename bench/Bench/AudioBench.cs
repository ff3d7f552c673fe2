using BenchmarkDotNet.Attributes;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>
/// What the sound device's thread pays for the mix's last stage: one device buffer of 1024
/// stereo frames through the limiter (about 21 ms of sound at 48 kHz), and the same length of
/// music read from its loop. The goal is 0 B and a small share of that 21 ms.
/// </summary>
[MemoryDiagnoser]
public class AudioBench
{
    private const int Frames = 1024;

    private readonly float[] _stereo = new float[Frames * 2];
    private readonly float[] _mono = new float[Frames];
    private MasterLimiter _limiter = null!;
    private MusicLoop _loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _limiter = new MasterLimiter(48000, 7f);
        var noise = new SoundBuilder(22050).Add(new Tone { Wave = Waveform.Noise, Seconds = 2f, Volume = 0.5f }).Build("noise");
        _loop = new MusicLoop(noise, 0.3f);
    }

    [Benchmark]
    public float LimitOneBuffer()
    {
        var random = 0x1234u;
        for (int i = 0; i < _stereo.Length; i++)
        {
            random = random * 1664525u + 1013904223u;
            _stereo[i] = (random >> 8) / 8388608f - 1f;
        }
        _limiter.Process(_stereo, 2);
        return _stereo[0];
    }

    [Benchmark]
    public float ReadOneBufferOfMusic()
    {
        _loop.Read(_mono);
        return _mono[0];
    }
}
