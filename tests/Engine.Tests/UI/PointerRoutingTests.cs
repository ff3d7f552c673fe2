/*
 * Checks which UI element a scripted pointer reaches and what follows: clicks, button states,
 * hover, captured drags and logged errors. Every test builds a Fixture with two overlapping
 * buttons, feeds it pointer input and steps the host, since input takes effect when a frame runs.
 * Click handlers append to one shared list, so a test sees both who was clicked and in which
 * order. Small behaviours added to the front button record or disturb the pointer hooks along the
 * way.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>
    /// On 540 x 960 (s = 0.5): "back" covers pixels 70..470 x 280..680; "front", drawn later,
    /// covers 220..420 x 405..605. So (300, 450) is on both, (100, 300) on the back only.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedInput Input;
        public readonly Canvas Canvas;
        public readonly UiButton Back, Front;
        public readonly List<string> Clicks = [];

        public Fixture()
        {
            // Lets an exception in a hook fail the test instead of ending up in the log; the test
            // of a throwing response turns this off again.
            Host.World.RethrowBehaviourExceptions = true;
            Input = new ScriptedInput(Host.World);
            Canvas = UiBuild.Canvas(Host.World);
            Back = UiBuild.Button(Canvas.SceneObject, "back", Vector2.Zero, new Vector2(800, 800), Vector4.One);
            // The offset is in canvas units with y up, the pixels have y down: the centre is (270
            // + 100 * 0.5, 480 + 50 * 0.5) = (320, 505), and half the size is 400 * 0.5 / 2 = 100
            // pixels.
            Front = UiBuild.Button(Canvas.SceneObject, "front", new Vector2(100, -50), new Vector2(400, 400), Vector4.One, label: "Buy");
            Back.OnClick += () => Clicks.Add("back");
            Front.OnClick += () => Clicks.Add("front");
            Host.Step();
        }

        public void Tap(float x, float y)
        {
            Input.Tap(new Vector2(x, y));
            // Runs enough frames for both the press and the release to be handled before the
            // caller asserts.
            Host.StepFrames(2);
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Writes all three hooks into one list, so their order can be checked along with their values.
    /// Down and up note the position, drag only the step since the last one.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
    {
        public readonly List<string> Calls = [];

        public void OnPointerDown(PointerEvent e) => Calls.Add($"down {e.Position.X},{e.Position.Y}");

        public void OnPointerUp(PointerEvent e) => Calls.Add($"up {e.Position.X},{e.Position.Y}");

        public void OnDrag(PointerEvent e) => Calls.Add($"drag {e.Delta.X},{e.Delta.Y}");
    }

    [Theory]
    [InlineData(300, 450, "front")] // both hold the point: the later-drawn one takes it
    [InlineData(100, 300, "back")]
    [InlineData(10, 10, null)]
    public void Tap_ClicksTheTopmostElementUnderThePointerOnly(float x, float y, string? expected)
    {
        using var f = new Fixture();
        f.Tap(x, y);
        Assert.Equal(expected is null ? [] : new[] { expected }, f.Clicks);
    }

    [Fact]
    public void Tap_OnAButtonsLabel_ClicksTheButton()
    {
        using var f = new Fixture();
        var label = f.Front.SceneObject.FindChild("Label")!.Get<UiText>()!;
        label.RaycastTarget = true; // a hit on a hook-less child climbs to the button
        // Inside the front button, 25 pixels above its centre, where the label now takes the hit.
        f.Tap(320, 480);
        Assert.Equal(["front"], f.Clicks);
    }

    [Fact]
    public void NonInteractableButton_SwallowsThePress_WithoutClicking()
    {
        using var f = new Fixture();
        f.Front.Interactable = false;
        f.Tap(300, 450);
        // The back button lies under this point too, so an empty list shows that the disabled
        // button still took the hit and did not let it through.
        Assert.Empty(f.Clicks);
        Assert.Equal(UiButtonState.Disabled, f.Front.State);

        // Calling Click directly is refused as well, not only the pointer's way in.
        f.Front.Click();
        Assert.Empty(f.Clicks);
    }

    [Fact]
    public void HiddenPanel_IsNotHit_SoThePanelBehindIs()
    {
        using var f = new Fixture();
        f.Front.SceneObject.SetActive(false);
        f.Tap(300, 450);
        Assert.Equal(["back"], f.Clicks);
    }

    [Fact]
    public void HigherSortOrderCanvas_IsHitFirst_EvenWhenEnabledEarlier()
    {
        using var f = new Fixture();
        f.Canvas.SortOrder = 5;
        var lower = UiBuild.Canvas(f.Host.World, "lower");
        // Covers the whole window and is created last, so only the sort order can put the front
        // button before it. At (10, 10) neither fixture button is hit and the tap falls through to
        // this one.
        var cover = UiBuild.Button(lower.SceneObject, "cover", Vector2.Zero, new Vector2(1080, 1920), Vector4.One);
        cover.OnClick += () => f.Clicks.Add("cover");

        f.Tap(300, 450);
        f.Tap(10, 10);

        Assert.Equal(["front", "cover"], f.Clicks);
        // Canvases are listed from lowest to highest sort order, the reverse of the order in which
        // they are hit.
        Assert.Equal([lower, f.Canvas], f.Host.World.Ui.Canvases);
    }

    [Fact]
    public void PressCapturesItsElement_DragAndReleaseGoThere_ClickOnlyIfReleasedOverIt()
    {
        using var f = new Fixture();
        // Sits on the same object as the button, so both get the hooks of one press.
        var recorder = f.Front.SceneObject.Add<Recorder>();

        f.Input.PointerDown(new Vector2(300, 450));
        f.Host.Step();
        Assert.Equal(UiButtonState.Pressed, f.Front.State);
        f.Input.MovePointer(new Vector2(100, 300)); // off the front, over the back
        f.Host.Step();
        f.Input.PointerUp();
        f.Host.Step();

        // The drag is (100 - 300, 300 - 450) = (-200, -150). The release carries no position of
        // its own and reports the last one moved to.
        Assert.Equal(["down 300,450", "drag -200,-150", "up 100,300"], recorder.Calls);
        Assert.Empty(f.Clicks); // released elsewhere: no click, and the back never saw the press
    }

    [Theory]
    [InlineData(300, 450, "front")]
    [InlineData(100, 300, "back")]
    [InlineData(10, 10, null)]
    public void Hover_FollowsThePointer_WithoutAPress(float x, float y, string? expected)
    {
        using var f = new Fixture();
        // Starts on the front button so that the other two cases also prove that hover is given
        // up, not just gained.
        f.Input.MovePointer(new Vector2(300, 450));
        f.Host.Step();
        Assert.Equal(f.Front.SceneObject, f.Host.World.Ui.HoveredObject);
        f.Input.MovePointer(new Vector2(x, y));
        f.Host.Step();
        var ui = f.Host.World.Ui;
        Assert.Equal(expected, ui.HoveredObject?.Name);
        Assert.Equal(expected is not null, ui.IsPointerOverUi);
        Assert.Equal(expected == "front" ? UiButtonState.Hover : UiButtonState.Normal, f.Front.State);
    }

    /// <summary>
    /// Moves its object 2000 units, which is 1000 pixels at this scale and well outside the 540
    /// pixel window.
    /// </summary>
    private sealed class MoveAwayOnUp : Behaviour, IPointerUpHandler
    {
        public void OnPointerUp(PointerEvent e) => SceneObject.Get<UiRect>()!.AnchoredPosition += new Vector2(2000, 0);
    }

    [Fact]
    public void Release_IsJudgedByWhatWasUnderThePointerBeforeItsHooksRan()
    {
        // The up hook moves the button out from under the pointer; the click still follows,
        // as the release happened over it.
        using var f = new Fixture();
        f.Front.SceneObject.Add<MoveAwayOnUp>();
        f.Tap(300, 450);
        Assert.Equal(["front"], f.Clicks);
    }

    [Fact]
    public void ThrowingResponse_IsLoggedAndTheFrameGoesOn()
    {
        using var f = new Fixture();
        f.Host.World.RethrowBehaviourExceptions = false;
        // Subscribed after the fixture's own handler, so "front" is already in the list when this
        // one throws.
        f.Front.OnClick += () => throw new InvalidOperationException("broken response");
        using var log = Log.Capture();

        f.Tap(300, 450);

        Assert.Equal(["front"], f.Clicks);
        var line = Assert.Single(log.Errors);
        Assert.Contains("broken response", line);
        // The exception's message does not contain this word, so the log line must also name the
        // object whose response failed.
        Assert.Contains("front", line);
    }
}
