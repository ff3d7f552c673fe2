using Calendra.Engine;

namespace Calendra.Engine.Tests.Services;

public class WindowBoundsTests
{
    private static readonly WindowBounds[] _monitors = [new(0, 0, 1920, 1080), new(1920, 0, 2560, 1440)];

    public static TheoryData<WindowBounds, WindowBounds> Cases => new()
    {
        // asked for, placed
        { new(100, 50, 540, 960), new(100, 50, 540, 960) },          // fits: untouched
        { new(2000, 100, 1280, 720), new(2000, 100, 1280, 720) },     // on the second monitor
        { new(1600, 100, 540, 960), new(1380, 100, 540, 960) },       // centre on the first, pulled back inside it
        { new(1700, 100, 540, 960), new(1920, 100, 540, 960) },       // centre on the second: moved onto it
        { new(9000, 9000, 800, 700), new(1120, 380, 800, 700) },      // off every monitor: onto the first, inside its edges
        { new(0, 0, 32767, 32767), new(1920, 0, 2560, 1440) },        // larger than the desktop: onto the monitor it covers most
        { new(10, 10, 100, 100), new(10, 10, 360, 640) },             // below the smallest window
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_window_is_kept_whole_on_a_monitor(WindowBounds asked, WindowBounds placed)
    {
        Assert.Equal(placed, asked.ClampOnto(_monitors, 360, 640));
    }

    [Fact]
    public void Without_monitors_the_bounds_are_kept() =>
        Assert.Equal(new WindowBounds(5, 6, 7, 8), new WindowBounds(5, 6, 7, 8).ClampOnto([], 360, 640));
}
