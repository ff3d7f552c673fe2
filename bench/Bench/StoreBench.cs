using BenchmarkDotNet.Attributes;
using Calendra.Engine;

namespace Calendra.Bench;

/// <summary>
/// The save's write-through: each SetInt commits one changed value to the WAL. The game may
/// write every physics step (50 Hz) while the player pays, so the goal is at least 5,000
/// writes a second and nothing allocated per write.
/// </summary>
[MemoryDiagnoser]
public class StoreBench
{
    private const string Money = "com.quillory.playermoney";

    private string _folder = "";
    private ISaveStore _store = new MemoryStore();
    private int _value;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("calendra-bench-").FullName;
        _store = SqliteStore.Open(_folder);
        if (!_store.IsPersistent)
            throw new InvalidOperationException($"cannot open a save in {_folder}");
        for (int i = 0; i < 64; i++)
            _store.SetInt($"com.quillory.upgrade.{i}", i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A changed value: always reaches the disk.</summary>
    [Benchmark]
    public void SetIntChangingValue() => _store.SetInt(Money, ++_value);

    /// <summary>The value already stored: answered from memory.</summary>
    [Benchmark]
    public void SetIntSameValue() => _store.SetInt(Money, _value);

    [Benchmark]
    public int GetInt() => _store.GetInt(Money);
}
