/*
 * Drives an Animator through a headless world and checks its states, triggers, layer weights and
 * blends step by step. The tests that need a world take a controller from Customer, or build a
 * small one themselves, and hand it to Run, which puts an Animator on a new object in a fresh
 * host. A test then sets triggers by name or id, advances time with Step or StepFrames, and reads
 * the state in between. Transitions are taken during a step, so a check on the new state has to
 * come after one.
 */
namespace Calendra.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A customer-like controller: walk on entry, triggers to idle and pay, a carrying layer on top.</summary>
    private static AnimatorController Customer()
    {
        var controller = new AnimatorController("Customer");
        // Walk is added first, which makes it the state the animator enters. The order of the
        // transitions counts too: Payment stands before Idle, so it is taken first when both
        // triggers are set. A null source lets a transition start from any state.
        controller.Base
            .AddState("Walk")
            .AddState("Idle")
            .AddState("Payment", loop: false, duration: 0.5f)
            .AddTransition(null, "Payment", "Payment")
            .AddTransition(null, "Idle", "Idle")
            .AddTransition("Idle", "Walk", "Walk")
            .AddExitTransition("Payment", "Idle", exitTime: 1f);
        controller.AddLayer("Carry").AddState("Hold");
        return controller;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Assigning the controller enters its
    /// first state at once, so the current state can be read before any step.
    /// </summary>
    private static (HeadlessHost host, Animator animator) Run(AnimatorController controller)
    {
        var host = new HeadlessHost();
        var animator = host.World.CreateObject("Character").Add<Animator>();
        animator.Controller = controller;
        return (host, animator);
    }

    [Fact]
    public void StringToId_IsFnv1aOverUtf8_TheSameEveryTime()
    {
        // Published FNV-1a 32-bit check values.
        Assert.Equal(unchecked((int)0x811C9DC5u), Animator.StringToId(""));
        Assert.Equal(unchecked((int)0xE40C292Cu), Animator.StringToId("a"));
        Assert.Equal(unchecked((int)0xBF9CF968u), Animator.StringToId("foobar"));
        // "é" is two UTF-8 bytes, C3 A9: ((basis ^ C3) * p ^ A9) * p.
        uint h = unchecked((2166136261u ^ 0xC3u) * 16777619u);
        h = unchecked((h ^ 0xA9u) * 16777619u);
        Assert.Equal(unchecked((int)h), Animator.StringToId("é"));
        // The char array forces a separate string object, so equal ids show that the characters
        // count and not the reference.
        Assert.Equal(Animator.StringToId("Walk"), Animator.StringToId(new string("Walk".ToCharArray())));
        Assert.NotEqual(Animator.StringToId("Walk"), Animator.StringToId("walk"));
    }

    [Fact]
    public void TwoTriggersSetTogether_FireOnTwoUpdates_InTransitionOrder()
    {
        var (host, animator) = Run(Customer());
        using var _ = host;
        Assert.Equal("Walk", animator.CurrentStateName);

        // The desk charges the customer, then its arrival test fires Idle, in one step.
        animator.SetTrigger("Payment");
        animator.SetTrigger(Animator.StringToId("Idle"));
        // One update takes one transition and clears only the trigger it used, so Idle is still
        // set for the next step.
        host.Step();
        Assert.Equal("Payment", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet(Animator.StringToId("Idle")));
        host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet(Animator.StringToId("Idle")));

        // A trigger no transition from here uses stays set until one does, or until reset.
        animator.SetTrigger("Unused");
        host.StepFrames(5);
        Assert.True(animator.IsTriggerSet(Animator.StringToId("Unused")));
        animator.ResetTrigger("Unused");
        Assert.False(animator.IsTriggerSet(Animator.StringToId("Unused")));

        // An any-state transition does not restart the state it leads to.
        float before = animator.GetCurrentState().TimeInState;
        animator.SetTrigger("Idle");
        host.Step();
        // A restart would put TimeInState back to 0, below the value read before the step.
        Assert.True(animator.GetCurrentState().TimeInState > before);
    }

    [Fact]
    public void ExitTimeTransition_WaitsForTheStateToPlayThrough_InScaledTime()
    {
        var (host, animator) = Run(Customer());
        using var _ = host;
        animator.SetTrigger("Payment");
        // The step that takes the transition adds no time to Payment, which is why TimeInState
        // still reads 0 below.
        host.Step(0.1f);
        Assert.Equal("Payment", animator.CurrentStateName);

        host.World.Clock.TimeScale = 0f;
        // Ten unscaled seconds, twenty times the length of Payment, must not move it.
        host.StepFrames(100, 0.1f);
        Assert.Equal("Payment", animator.CurrentStateName);
        Assert.Equal(0f, animator.GetCurrentState().TimeInState);

        host.World.Clock.TimeScale = 1f;
        // Four steps make 0.4 s of 0.5 s, so 0.8, short of the exit time of 1. The two steps after
        // that leave one to spare for rounding.
        host.StepFrames(4, 0.1f);
        Assert.Equal(0.8f, animator.GetCurrentState().NormalizedTime, 4);
        Assert.Equal("Payment", animator.CurrentStateName);
        host.StepFrames(2, 0.1f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(Animator.StringToId("Idle"), animator.CurrentStateId);
    }

    [Fact]
    public void LayerWeights_StartAtTheirDefaults_AndRefuseMissingLayersWithALine()
    {
        var (host, animator) = Run(Customer());
        using var _ = host;
        using var capture = Log.Capture();
        Assert.Equal(2, animator.LayerCount);
        Assert.Equal(1f, animator.GetLayerWeight(0));
        Assert.Equal(0f, animator.GetLayerWeight(1));
        animator.SetLayerWeight(1, 0.4f);
        Assert.Equal(0.4f, animator.GetLayerWeight(1));
        // Weights above 1 are clamped without a log line; the count of two below is the write and
        // the read of layer 5.
        animator.SetLayerWeight(1, 3f);
        Assert.Equal(1f, animator.GetLayerWeight(1));
        Assert.Equal("Hold", animator.GetCurrentState(1).Name);

        animator.SetLayerWeight(5, 1f);
        Assert.Equal(0f, animator.GetLayerWeight(5));
        Assert.Equal(2, capture.Lines.Count);
        Assert.All(capture.Texts.ToList(), l => Assert.Contains("no layer 5", l));
    }

    [Fact]
    public void BlendedTransition_KeepsThePreviousStateUntilTheBlendEnds()
    {
        var controller = new AnimatorController();
        controller.Base.AddState("Idle").AddState("Walk").AddTransition("Idle", "Walk", "Walk", blendSeconds: 0.2f);
        var (host, animator) = Run(controller);
        using var _ = host;
        animator.SetTrigger("Walk");
        // The current state changes at once while the 0.2 s blend starts from 0. The next step
        // brings it to 0.1 / 0.2 = 0.5, and the third ends it and drops the previous state.
        host.Step(0.1f);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Equal("Idle", animator.GetPreviousState().Name);
        host.Step(0.1f);
        Assert.Equal(0.5f, animator.GetBlend(), 3);
        host.Step(0.1f);
        Assert.Null(animator.GetPreviousState().Name);
        Assert.Equal(1f, animator.GetBlend());
    }
}
