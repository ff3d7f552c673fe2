/*
 * Tests the haptics and analytics services, along with the recording doubles that stand in for
 * them. Gamepad haptics are driven through a fake pad that lists the rumbles it receives, and that
 * list is compared with the preset table. JSON-lines analytics write to a temporary folder with a
 * clock passed in as a delegate, so timestamps can be checked exactly once the writer is disposed.
 * The failure tests then make opening, writing or closing the file fail, and expect one warning
 * and no exception.
 */
using System.Text.Json;
using Calendra.Engine.Tests.Store;

namespace Calendra.Engine.Tests.Services;

public class RecordingDoubleTests
{
    [Fact]
    public void RecordingDoubles_KeepCallsInOrder()
    {
        var haptics = new RecordingHaptics();
        haptics.Play(HapticPreset.Success);
        haptics.Play(HapticPreset.SoftImpact);
        haptics.Play(HapticPreset.Success);
        Assert.Equal([HapticPreset.Success, HapticPreset.SoftImpact, HapticPreset.Success], haptics.Played);

        var analytics = new RecordingAnalytics();
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level-1");
        analytics.ProgressionEvent(ProgressionStatus.Fail, "Level-1");
        // A second Initialize between events raises the count to 2 and must leave the events
        // already recorded in place.
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level-2");
        Assert.Equal(2, analytics.InitializeCount);
        Assert.Equal(
            [(ProgressionStatus.Start, "Level-1"), (ProgressionStatus.Fail, "Level-1"), (ProgressionStatus.Complete, "Level-2")],
            analytics.Events);
    }
}

public class GamepadHapticsTests
{
    /// <summary>
    /// Notes rumbles whether or not it is connected, so an empty list shows that GamepadHaptics
    /// itself checked IsConnected.
    /// </summary>
    private sealed class FakePad : IRumbleDevice
    {
        public bool IsConnected { get; set; }

        public List<RumblePulse> Rumbles { get; } = [];

        public void Rumble(float lowMotor, float highMotor, float seconds) => Rumbles.Add(new(lowMotor, highMotor, seconds));
    }

    [Fact]
    public void NoPadConnected_DoesNothing()
    {
        var pad = new FakePad { IsConnected = false };
        var haptics = new GamepadHaptics(pad);
        foreach (var preset in Enum.GetValues<HapticPreset>())
            haptics.Play(preset);
        Assert.Empty(pad.Rumbles);
    }

    /// <summary>
    /// Whole sequences are compared, so a preset that rumbles twice, not at all or out of order
    /// fails, as does one whose pulse differs from PulseFor.
    /// </summary>
    [Fact]
    public void EachPreset_IsOneRumbleFromTheTable()
    {
        var pad = new FakePad { IsConnected = true };
        var haptics = new GamepadHaptics(pad);
        var presets = Enum.GetValues<HapticPreset>();
        foreach (var preset in presets)
            haptics.Play(preset);
        Assert.Equal(presets.Select(GamepadHaptics.PulseFor), pad.Rumbles);
    }

    [Fact]
    public void Table_FeelsLikeItsNames()
    {
        // The stronger motor alone decides how strong a pulse counts, so 0.2 and 0.6 give 0.6, not
        // their sum.
        static float Strength(RumblePulse p) => Math.Max(p.LowMotor, p.HighMotor);
        var soft = GamepadHaptics.PulseFor(HapticPreset.SoftImpact);
        var medium = GamepadHaptics.PulseFor(HapticPreset.MediumImpact);
        var success = GamepadHaptics.PulseFor(HapticPreset.Success);
        var failure = GamepadHaptics.PulseFor(HapticPreset.Failure);

        foreach (var p in new[] { soft, medium, success, failure })
        {
            Assert.InRange(p.LowMotor, 0f, 1f);
            Assert.InRange(p.HighMotor, 0f, 1f);
            Assert.InRange(p.Seconds, 0.01f, 1f);
        }
        // Durations may tie between soft and medium, and between success and failure, but the
        // strengths compared here must differ. Success is held against failure for strength, not
        // against medium.
        Assert.True(Strength(soft) < Strength(medium) && soft.Seconds <= medium.Seconds, "soft is lighter and shorter than medium");
        Assert.True(success.Seconds > medium.Seconds && Strength(success) < Strength(failure), "success is long and gentle");
        Assert.True(failure.Seconds >= success.Seconds && Strength(failure) > Strength(medium), "failure is the longest and strongest");
    }
}

public class JsonLinesAnalyticsTests
{
    /// <summary>
    /// The milliseconds are not zero, so a format that drops them fails against the expected
    /// ".345Z".
    /// </summary>
    private static readonly DateTime _t0 = new(2026, 12, 23, 0, 45, 12, 345, DateTimeKind.Utc);

    [Fact]
    public void Events_AreOneJsonObjectPerLine_WithNamesEscaped()
    {
        using var folder = new TempFolder();
        // The clock delegate captures this variable, not its value, so moving it forward in the
        // loop changes the time of the next event.
        var time = _t0;
        string[] names = ["Level-3", "say \"hi\"", "back\\slash", "two\nlines", "<b>&amp;</b>", "ünï 🙂"];

        // The inner block disposes the writer before the file is read, so everything it wrote has
        // reached the file.
        using (var analytics = JsonLinesAnalytics.InSaveFolder(folder.Path, () => time))
        {
            analytics.Initialize();
            foreach (string name in names)
            {
                time = time.AddSeconds(1);
                analytics.ProgressionEvent(ProgressionStatus.Start, name);
            }
            analytics.ProgressionEvent(ProgressionStatus.Complete, "Level-3");
            analytics.ProgressionEvent(ProgressionStatus.Fail, "Level-4");
        }

        string[] lines = File.ReadAllLines(folder.Combine(SaveLocation.AnalyticsFileName));
        // Six names plus init, complete and fail make 9 lines. An unescaped line break in
        // "two\nlines" would make it 10.
        Assert.Equal(names.Length + 3, lines.Length);
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();

        Assert.Equal("init", parsed[0].GetProperty("event").GetString());
        Assert.Equal("2026-12-23T00:45:12.345Z", parsed[0].GetProperty("time").GetString());
        for (int i = 0; i < names.Length; i++)
        {
            var e = parsed[i + 1];
            Assert.Equal("progression", e.GetProperty("event").GetString());
            Assert.Equal("start", e.GetProperty("status").GetString());
            Assert.Equal(names[i], e.GetProperty("name").GetString());
            Assert.Equal(_t0.AddSeconds(i + 1), e.GetProperty("time").GetDateTime().ToUniversalTime());
        }
        Assert.Equal("complete", parsed[^2].GetProperty("status").GetString());
        Assert.Equal("fail", parsed[^1].GetProperty("status").GetString());
    }

    [Fact]
    public void LocalClock_IsWrittenAsUtc_AndLaterRunsAppend()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("analytics.jsonl");
        using (var first = new JsonLinesAnalytics(path, () => _t0))
            first.Initialize();
        // The same instant in local time, written to the same path: it must come out as the same
        // UTC text, on a second line rather than over the first.
        using (var second = new JsonLinesAnalytics(path, () => _t0.ToLocalTime()))
            second.Initialize();

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Equal("2026-12-23T00:45:12.345Z", JsonDocument.Parse(l).RootElement.GetProperty("time").GetString()));
    }

    [Fact]
    public void UnwritableFile_WarnsOnce_AndCarriesOn()
    {
        using var folder = new TempFolder();
        string path = folder.Combine("analytics.jsonl");
        // A folder already has the file's name, so it cannot be opened for writing, whatever
        // rights the test runs with.
        Directory.CreateDirectory(path);

        using var capture = Log.Capture();
        using var analytics = new JsonLinesAnalytics(path, () => _t0);
        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level-1");
        analytics.ProgressionEvent(ProgressionStatus.Complete, "Level-1");

        // Three events were sent, yet just one warning may name the path.
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(path));
    }

    /// <summary>A full disk as the old file met it: the write fails, and so does the flush the file's disposal makes.</summary>
    private sealed class FullDiskStream : MemoryStream
    {
        /// <summary>
        /// Counts the writes that reach the stream, to show whether the analytics try again after a
        /// failure.
        /// </summary>
        public int Attempts;

        public override void Write(byte[] buffer, int offset, int count)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }

        /// <summary>
        /// Throws without calling the base, so closing fails as well as writing. Whoever owns the
        /// stream has to catch this too.
        /// </summary>
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
    }

    /// <summary>
    /// The device exists on Linux only; the throwing stream covers the same failure on the other
    /// systems.
    /// </summary>
    public static TheoryData<string> FullDisks => OperatingSystem.IsLinux() ? ["the full device", "a stream that fails to close"] : ["a stream that fails to close"];

    [Theory]
    [MemberData(nameof(FullDisks))]
    public void FullDisk_IsToldInOneLine_AndNothingThrows_EvenAtDispose(string disk)
    {
        var stream = new FullDiskStream();
        using var capture = Log.Capture();
        // /dev/full refuses every write with ENOSPC, as a disk with no room left does.
        var analytics = disk == "the full device"
            ? new JsonLinesAnalytics("/dev/full", () => _t0)
            : new JsonLinesAnalytics("analytics.jsonl", () => _t0, _ => stream);

        analytics.Initialize();
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level-1");
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level-2");
        analytics.Dispose();
        // Disposing again must neither throw nor add a second warning.
        analytics.Dispose();

        string warning = Assert.Single(capture.Lines, l => l.Level >= LogLevel.Warning).Text;
        Assert.Contains("analytics are off", warning);
        Assert.Contains("No space left on device", warning);
        // Only the first event may try to write; the two after it find the analytics off. The real
        // device has no counter to ask.
        if (disk != "the full device")
            Assert.Equal(1, stream.Attempts);
    }
}
