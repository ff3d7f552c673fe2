/*
 * Checks an event that calls its registered listeners and a logger that keeps text lines by key.
 * The event tests build listeners through one helper, which makes each add its name to a shared
 * list, so the list shows who was called and in what order. The logger test replaces lines by key,
 * then steps a frame before it reads the layout.
 */
using Calendra.Engine;
using Quillory.Utility;
using Quillory.Utility.Events;

namespace Calendra.Game.Tests.Framework;

public class GameEventTests
{
    private static GameEventListener Listen(HeadlessHost host, GameEvent e, string name, List<string> heard)
    {
        var obj = host.World.CreateObject(name);
        // Off while the event and response are assigned, so the listener is fully wired when
        // activation enables it.
        obj.SetActive(false);
        var listener = obj.Add<GameEventListener>();
        listener.gameEvent = e;
        listener.response.Add(() => heard.Add(name));
        obj.SetActive(true);
        return listener;
    }

    [Fact]
    public void Raise_RunsListenersNewestFirst_OncePerListener()
    {
        using var host = new HeadlessHost();
        var e = new GameEvent();
        var heard = new List<string>();
        var a = Listen(host, e, "A", heard);
        Listen(host, e, "B", heard);
        Listen(host, e, "C", heard);
        // A is registered a second time by hand, yet must be heard once and keep its place as the
        // oldest.
        e.RegisterListener(a);
        e.Raise();
        Assert.Equal(["C", "B", "A"], heard);

        heard.Clear();
        a.Enabled = false;
        e.Raise();
        Assert.Equal(["C", "B"], heard);
    }

    [Fact]
    public void ListenerUnregisteringItselfDuringARaise_SkipsNobody()
    {
        using var host = new HeadlessHost();
        var e = new GameEvent();
        var heard = new List<string>();
        Listen(host, e, "A", heard);
        var b = Listen(host, e, "B", heard);
        Listen(host, e, "C", heard);
        // B drops out in the middle of the raise, between C and A, so A is the one a shifted list
        // would skip.
        b.response.Add(() => b.Enabled = false);
        e.Raise();
        Assert.Equal(["C", "B", "A"], heard);
        heard.Clear();
        e.Raise();
        Assert.Equal(["C", "A"], heard);
    }
}

public class LoggerTests
{
    [Fact]
    public void DebugTexts_ReplaceByKeyAndKeepFirstSetOrder()
    {
        using var host = new HeadlessHost(screenWidth: 1080, screenHeight: 1920);
        var logger = host.World.CreateObject("logger").Add<Logger>();
        logger.SetDebugText("fps", 60, true);
        logger.SetDebugText("money", 5, false);
        Assert.Equal("fps: 60", logger.GetDebugText("fps"));
        logger.SetDebugText("fps", 59, false);
        // With true the key is put in front and null leaves "none: "; with false there is only the
        // value, so null throws.
        logger.SetDebugText("none", null, true);
        Assert.Equal(["59", "5", "none: "], logger.Lines);
        Assert.Throws<ArgumentNullException>(() => logger.SetDebugText("x", null, false));

        host.Step();
        Assert.Equal(57, logger.FontSize);
        Assert.Equal(1080, logger.Width);
    }
}
