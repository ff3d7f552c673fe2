/*
 * Drives FloatingNumbers in a headless world and checks its pooled texts: what they read, how they
 * rise and fade, and when their slot is taken again. Each test builds its own Scene, calls Show
 * with an amount and a world point, then advances the host and reads the outcome from the text
 * objects, AliveCount or AmountAt. Ages grow as the host is stepped, so the order of Show and step
 * calls decides whether amounts join or start a new number.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Settings;
using Quillory.UI;

namespace Calendra.Game.Tests.Feel;

/// <summary>
/// xUnit runs the classes of one collection one after another, not in parallel with each other.
/// </summary>
[Collection(AllocationCounting.Name)]
public class FloatingNumbersTests
{
    /// <summary>
    /// Four units lie between the two points, far enough that amounts shown at one are not added to
    /// a number at the other.
    /// </summary>
    private static readonly Vector3 _desk = new(0f, 1f, 0f);
    private static readonly Vector3 _spot = new(4f, 1f, 0f);

    private sealed class Scene : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly FloatingNumbers numbers;

        /// <summary>
        /// The pool size is the number of texts made, and so the upper limit on numbers alive at
        /// once.
        /// </summary>
        public Scene(int pool = 3)
        {
            var world = host.World;
            world.RethrowBehaviourExceptions = true;
            var cameraObject = world.CreateObject("Main Camera");
            // From (0, 10, -10) the camera looks down at 45 degrees toward the origin, which keeps
            // the points used here in front of it when they are turned into screen positions.
            cameraObject.SetPlacement(new Vector3(0, 10, -10), Rotations.LookRotation(new Vector3(0, -10, 10)));
            cameraObject.Add<Camera>();
            var canvas = UiBuild.Canvas(world);
            var layer = UiBuild.Panel(canvas.SceneObject, "Numbers").SceneObject;
            // The layer stays inactive until the list of texts is filled; otherwise the component
            // could wake with an empty pool.
            layer.SetActive(false);
            numbers = layer.Add<FloatingNumbers>();
            for (int i = 0; i < pool; i++)
            {
                var text = UiBuild.Text(layer, "N" + i, "", 64, Vector2.Zero, new Vector2(300, 90));
                text.OutlineColor = new Vector4(0, 0, 0, 1);
                numbers.texts.Add(text);
            }
            layer.SetActive(true);
            // One step lets the new objects get through their first frame before a test calls
            // Show.
            host.Step();
        }

        public UiText Text(int i) => numbers.texts[i];

        /// <summary>
        /// Sorted by character code, so the result does not depend on which slot holds which
        /// number. Plus comes before minus, and "+15" before "+7" because '1' is below '7'.
        /// </summary>
        public List<string> Shown() =>
            [.. numbers.texts.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Text).Order(StringComparer.Ordinal)];

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void ANumber_RisesAndFades_AndIsGoneOneSecondAfterItAppeared()
    {
        using var s = new Scene();
        s.numbers.Show(25, _desk);
        var text = s.Text(0);
        Assert.True(text.SceneObject.ActiveSelf);
        Assert.Equal("+25", text.Text);
        // Screen Y grows downward, so a rising number has a falling Y.
        float startY = text.SceneObject.Position.Y;

        s.host.StepSeconds(0.4f);
        float y = text.SceneObject.Position.Y;
        Assert.True(y < startY - 20f, $"it rose from {startY} to {y} pixels only");
        Assert.Equal(1f, text.Color.W);

        // At 0.8 seconds the number is partway through its fade, while at 0.4 it was still fully
        // opaque.
        s.host.StepSeconds(0.4f);
        Assert.InRange(text.Color.W, 0.05f, 0.9f);
        // The outline has its own colour and must fade with the fill, or a black rim would stay
        // behind.
        Assert.Equal(text.Color.W, text.OutlineColor.W, 3);
        Assert.True(text.SceneObject.Position.Y <= y);

        // The checks close in on one second from both sides: alive at 0.95, gone at 1.05.
        s.host.StepSeconds(0.15f);
        Assert.Equal(1, s.numbers.AliveCount);
        s.host.StepSeconds(0.1f);
        Assert.Equal(0, s.numbers.AliveCount);
        Assert.False(text.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheNumbers_RunOnTheWorldsScaledClock()
    {
        using var s = new Scene();
        s.numbers.Show(5, _desk);
        // Three seconds at scale zero add nothing to the number's age; it still needs its full
        // second once the scale is back at 1.
        s.host.World.Clock.TimeScale = 0f;
        s.host.StepSeconds(3f);
        Assert.Equal(1, s.numbers.AliveCount);
        s.host.World.Clock.TimeScale = 1f;
        s.host.StepSeconds(1.1f);
        Assert.Equal(0, s.numbers.AliveCount);
    }

    [Fact]
    public void QuickAmountsOfOneSignAtOnePoint_AddUpInOneNumber_OthersStartTheirOwn()
    {
        using var s = new Scene();
        s.numbers.Show(10, _desk);
        // A gap of 0.2 seconds is short enough to join, so 10 and 5 become "+15".
        s.host.StepSeconds(0.2f);
        s.numbers.Show(5, _desk);
        Assert.Equal(["+15"], s.Shown());

        // Another sign, another place, or too late: each a number of its own.
        s.numbers.Show(-3, _desk);
        s.numbers.Show(7, _spot);
        Assert.Equal(["+15", "+7", "-3"], s.Shown());
        // Too late to join the "+15", and the pool of three is full: the oldest gives way.
        s.host.StepSeconds(0.5f);
        s.numbers.Show(1, _desk);
        Assert.Equal(["+1", "+7", "-3"], s.Shown());
    }

    [Fact]
    public void PayingEveryStep_ReadsAsOneGrowingNumber_ThatFadesASecondAfterTheLastPayment()
    {
        using var s = new Scene();
        for (int i = 0; i < 100; i++)
        {
            // Each payment joins the number before it, so a hundred times -1 ends as "-100" in the
            // first text, and the age starts over each time.
            s.numbers.Show(-1, _spot);
            s.host.StepFixed(1);
        }
        Assert.Equal(["-100"], s.Shown());
        Assert.Equal(1f, s.Text(0).Color.W);
        // Counted from the last payment: still alive after 0.9 seconds, gone after 1.05.
        s.host.StepSeconds(0.9f);
        Assert.Equal(1, s.numbers.AliveCount);
        s.host.StepSeconds(0.15f);
        Assert.Equal(0, s.numbers.AliveCount);
    }

    [Fact]
    public void AFullPool_GivesItsOldestNumberToTheNewest()
    {
        using var s = new Scene(pool: 3);
        for (int i = 1; i <= 5; i++)
        {
            // Points three units apart, from x = 3 to x = 15, keep the five amounts from being
            // added together.
            s.numbers.Show(i, new Vector3(i * 3f, 1f, 0f));
            s.host.Step();
            Assert.True(s.numbers.AliveCount <= 3);
        }
        Assert.Equal(3, s.numbers.AliveCount);
        Assert.Equal(["+3", "+4", "+5"], s.Shown());
        // The first two went first, in the order they came: 4 took the first text, 5 the second.
        Assert.Equal(4, s.numbers.AmountAt(0));
        Assert.Equal(5, s.numbers.AmountAt(1));
        Assert.Equal(3, s.numbers.AmountAt(2));
    }

    [Fact]
    public void ShowingAndFading_AllocatesNothingOnceTheTextsAreMade()
    {
        using var s = new Scene();
        // One number lives out its whole second before the count begins, so first-use allocations
        // are not measured.
        s.numbers.Show(-1, _spot);
        s.host.StepSeconds(1.2f);
        // This counter covers the current thread, so work on other test threads does not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            s.numbers.Show(-1, _spot);
            if (i % 40 == 0)
                s.numbers.Show(30, _desk);
            s.host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ReducedMotion_StillShowsTheNumber_WithoutThePop()
    {
        using var s = new Scene();
        s.host.World.Get<UserSettings>().ReducedMotion = true;
        s.numbers.Show(12, _desk);
        // The scale is checked after every step, because a pop is brief and a single check at the
        // end could miss it.
        for (int i = 0; i < 20; i++)
        {
            s.host.Step();
            Assert.Equal(Vector3.One, s.Text(0).SceneObject.LocalScale);
        }
        Assert.Equal("+12", s.Text(0).Text);
        Assert.True(s.Text(0).SceneObject.ActiveSelf);
    }
}
