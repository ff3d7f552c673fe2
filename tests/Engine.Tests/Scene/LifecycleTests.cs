/*
 * Pins down when behaviour hooks run, in which order, and what activation, copying, destruction
 * and exceptions do to them. Recorder writes its hooks into a journal, and recorders in one test
 * share a list, so the order across objects shows as well. Tests build objects, attach recorders
 * through Record, step the host and compare the journal with an exact sequence. Clearing the
 * journal between steps limits a comparison to the latest phase. Creation and enabling happen
 * outside the frame loop, as soon as an active object gets its behaviour.
 */
namespace Calendra.Engine.Tests.Scene;

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// A recorder starts with a list of its own; Record replaces it with the test's list so that
    /// entries from several objects interleave.
    /// </summary>
    public List<string> journal = [];
    public string label = "";
    public Action<Recorder>? onCreated;
    public Action<Recorder>? onFrame;

    protected override void OnCreated()
    {
        // The entry is written before the callback runs, so whatever the callback sets off appears
        // after it in the journal. OnFrame keeps the same order, so a throwing callback still
        // leaves its Frame entry.
        journal.Add(label + ":Created");
        onCreated?.Invoke(this);
    }

    protected override void OnEnabled() => journal.Add(label + ":Enabled");

    protected override void OnDisabled() => journal.Add(label + ":Disabled");

    protected override void OnFirstFrame() => journal.Add(label + ":FirstFrame");

    protected override void OnFixedStep() => journal.Add(label + ":Fixed");

    protected override void OnFrame()
    {
        journal.Add(label + ":Frame");
        onFrame?.Invoke(this);
    }

    protected override void OnLateFrame() => journal.Add(label + ":Late");

    protected override void OnDestroyed() => journal.Add(label + ":Destroyed");
}

public class LifecycleTests
{
    private static Recorder Record(SceneObject obj, List<string> journal, string label)
    {
        // Journal and label must be set before Add, because on an active object Add runs OnCreated
        // and OnEnabled before it returns.
        var r = new Recorder { journal = journal, label = label };
        return obj.Add(r);
    }

    [Fact]
    public void Frame_RunsHooksInDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        Record(host.World.CreateObject("a"), journal, "a");
        Assert.Equal(["a:Created", "a:Enabled"], journal);

        journal.Clear();
        // 0.02 s is enough for exactly one fixed step. The first-frame hook comes ahead of it and
        // is missing from the next frame.
        host.Step(0.02f);
        Assert.Equal(["a:FirstFrame", "a:Fixed", "a:Frame", "a:Late"], journal);

        journal.Clear();
        host.Step(0.045f); // two fixed steps, remainder kept for the next frame
        Assert.Equal(["a:Fixed", "a:Fixed", "a:Frame", "a:Late"], journal);
    }

    [Fact]
    public void InactiveObject_RunsNoCreationUntilFirstActivated()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.World.CreateObject("a");
        // The object is switched off before the recorder is added, otherwise Add would run the
        // creation hooks straight away.
        obj.SetActive(false);
        Record(obj, journal, "a");
        host.StepFrames(3);
        Assert.Empty(journal);

        obj.SetActive(true);
        Assert.Equal(["a:Created", "a:Enabled"], journal);
        host.Step(0.02f);
        Assert.Equal(["a:Created", "a:Enabled", "a:FirstFrame", "a:Fixed", "a:Frame", "a:Late"], journal);

        journal.Clear();
        // Switching off and on runs Disabled and Enabled at once, but creation and the first-frame
        // hook are not repeated.
        obj.SetActive(false);
        obj.SetActive(true);
        host.Step(0.02f);
        Assert.Equal(["a:Disabled", "a:Enabled", "a:Fixed", "a:Frame", "a:Late"], journal);
    }

    [Fact]
    public void DisabledBehaviour_IsCreatedButGetsNoStepsUntilEnabled()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.World.CreateObject("a");
        // Creation depends on the object being active, not on the behaviour being enabled, so
        // Created is still expected here.
        var r = new Recorder { journal = journal, label = "a", Enabled = false };
        obj.Add(r);
        host.Step(0.02f);
        Assert.Equal(["a:Created"], journal);

        // The toggles take effect at once, outside a frame. FirstFrame waits for the first frame
        // in which the behaviour is enabled, and runs once however often it was toggled before.
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        host.Step(0.02f);
        Assert.Equal(["a:Created", "a:Enabled", "a:Disabled", "a:Enabled", "a:FirstFrame", "a:Fixed", "a:Frame", "a:Late"], journal);
        Assert.True(obj.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_RunsCreationStepsInHierarchyOrderBeforeCallerGetsIt()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new Template("root", root =>
        {
            Record(root, journal, "root");
            var a = root.CreateChild("a");
            Record(a, journal, "a");
            Record(a.CreateChild("a1"), journal, "a1");
            Record(root.CreateChild("b"), journal, "b");
            // Written last in the builder, so its place ahead of the hooks shows that they wait
            // until the whole hierarchy is built. They then run depth first, parent before child,
            // with an object's Created and Enabled next to each other.
            journal.Add("built");
        });

        var copy = host.World.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        journal.Add("returned");

        Assert.Equal(["built", "root:Created", "root:Enabled", "a:Created", "a:Enabled", "a1:Created", "a1:Enabled", "b:Created", "b:Enabled", "returned"], journal);
        // The path leads to a1, which was given no offset of its own and so stands where the root
        // was placed.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.GetChild(0).GetChild(0).Position);
    }

    [Fact]
    public void Copy_OfInactiveTemplate_WaitsForActivation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new Template("station", root =>
        {
            Record(root, journal, "s");
            // Switching off after Record is early enough here, since hooks do not run while the
            // builder is working. In a plain world object the same order would have created the
            // behaviour already.
            root.SetActive(false);
        });
        var parent = host.World.CreateObject("parent");
        // The parent is active, which must not wake the copy: its own inactive flag still counts.
        var copy = host.World.Instantiate(template, parent);
        host.StepFrames(2);
        Assert.Empty(journal);

        copy.SetActive(true);
        host.Step(0.02f);
        Assert.Equal(["s:Created", "s:Enabled", "s:FirstFrame", "s:Fixed", "s:Frame", "s:Late"], journal);
    }

    [Fact]
    public void CopyDeactivatedInItsOwnCreation_StaysQuiet()
    {
        // Pools deactivate their copies as they make them.
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var template = new Template("pooled", root =>
        {
            var r = Record(root, journal, "p");
            // The object goes inactive inside its own Created hook. Enabled is then skipped, and
            // Disabled is not run either, as the behaviour was never enabled.
            r.onCreated = self => self.SceneObject.SetActive(false);
        });
        var copy = host.World.Instantiate(template);
        host.Step(0.02f);
        Assert.Equal(["p:Created"], journal);
        Assert.False(copy.ActiveSelf);
    }

    [Fact]
    public void Destroy_IsDeferredToTheEndOfTheFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = host.World.CreateObject("victim");
        var child = victim.CreateChild("child");
        Record(victim, journal, "v");
        Record(child, journal, "c");
        var killer = Record(host.World.CreateObject("killer"), journal, "k");
        host.Step(0.02f);
        journal.Clear();
        // Set only after a full frame has passed, so the journal of the next step holds no
        // creation or first-frame entries.
        killer.onFrame = _ => victim.Destroy();

        // The killer's frame hook runs last, after those of the victim and its child. At the end
        // of the frame both behaviours are disabled before either is destroyed, parent first in
        // both passes.
        host.Step(0.02f);
        // The victim still gets its late call in the frame it was destroyed, then goes.
        Assert.Equal(["v:Fixed", "c:Fixed", "k:Fixed", "v:Frame", "c:Frame", "k:Frame", "v:Late", "c:Late", "k:Late",
            "v:Disabled", "c:Disabled", "v:Destroyed", "c:Destroyed"], journal);
        Assert.True(victim.IsDestroyed);
        // Destroy was called on the victim alone; the child goes with it.
        Assert.False(SceneObject.IsAlive(child));
        Assert.DoesNotContain(victim, host.World.Roots);

        journal.Clear();
        killer.onFrame = null;
        host.Step(0.02f);
        Assert.Equal(["k:Fixed", "k:Frame", "k:Late"], journal);
    }

    [Fact]
    public void DestroyedBehaviour_LeavesItsObject()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = host.World.CreateObject("a");
        var r = Record(obj, journal, "a");
        r.Destroy();
        // Lookups stop finding it at once; its hooks run until the frame ends.
        Assert.Null(obj.Get<Recorder>());
        // The behaviour was destroyed before its first frame, yet it still gets that whole frame,
        // FirstFrame included, and only then Disabled and Destroyed.
        host.Step(0.02f);
        Assert.Empty(obj.Behaviours);
        Assert.Equal(["a:Created", "a:Enabled", "a:FirstFrame", "a:Fixed", "a:Frame", "a:Late", "a:Disabled", "a:Destroyed"], journal);
        Assert.False(Behaviour.IsAlive(r));
    }

    [Fact]
    public void BehaviourActivatedDuringFrame_JoinsNextPhaseAfterItsFirstFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var late = host.World.CreateObject("late");
        late.SetActive(false);
        Record(late, journal, "l");
        var trigger = Record(host.World.CreateObject("t"), journal, "t");
        // Activation happens inside t's frame hook, so creation and enabling are nested there. The
        // newcomer misses the fixed and frame phases, and its FirstFrame runs just before its
        // first Late, behind t although its object was made earlier.
        trigger.onFrame = _ => late.SetActive(true);
        host.Step(0.02f);
        Assert.Equal(["t:Created", "t:Enabled", "t:FirstFrame", "t:Fixed", "t:Frame", "l:Created", "l:Enabled", "t:Late", "l:FirstFrame", "l:Late"], journal);
    }

    [Fact]
    public void ThrowingHook_IsLoggedAndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var journal = new List<string>();
        var bad = Record(host.World.CreateObject("bad"), journal, "bad");
        bad.onFrame = _ => throw new InvalidOperationException("boom");
        Record(host.World.CreateObject("good"), journal, "good");
        // The world is left at its default here, so the exception is logged and not rethrown. The
        // log entry must carry both the message and the quoted name, and the one bad frame counts
        // once.
        host.Step(0.02f);
        Assert.Contains("good:Late", journal);
        Assert.Contains(log.Errors, e => e.Contains("boom") && e.Contains("'bad'"));
        Assert.Equal(1, host.World.BehaviourExceptionCount);
    }

    [Fact]
    public void DisposingTheWorld_DisablesAndDestroysEverything()
    {
        var journal = new List<string>();
        // Disposed by hand and not with using, because the checks look at what disposal itself
        // wrote and at the current world being cleared.
        var host = new HeadlessHost();
        Record(host.World.CreateObject("a"), journal, "a");
        host.Dispose();
        Assert.Equal(["a:Created", "a:Enabled", "a:Disabled", "a:Destroyed"], journal);
        Assert.Null(World.Current);
    }
}

/// <summary>
/// Checks that activating a parent makes its whole subtree active before the first creation hook
/// runs, so a manager can look up its descendants in OnCreated.
/// </summary>
public class HierarchyActivationTests
{
    private sealed class Collector : Behaviour
    {
        public int seenActive;

        /// <summary>
        /// Counts at the moment of creation and keeps the figure, so later activations cannot
        /// change it. The search includes the behaviour's own object.
        /// </summary>
        protected override void OnCreated() => seenActive = SceneObject.GetAllInChildren<Collector>().Count;
    }

    [Fact]
    public void CreationStep_SeesItsDescendantsAlreadyActive()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateObject("root");
        // Without this, Add would run the root's hook at once, before the children exist, and it
        // would count only itself.
        root.SetActive(false);
        var manager = root.Add<Collector>();
        root.CreateChild("a").Add<Collector>();
        root.CreateChild("b").CreateChild("c").Add<Collector>();
        root.SetActive(true);
        // The root, a and c carry a collector; b is only a plain link in between.
        Assert.Equal(3, manager.seenActive);
    }
}
