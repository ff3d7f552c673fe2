/*
 * Checks how a StuffDeploySpot fills with supplies, appears, hides, is used and reserved, places
 * its customer and draws hair styles. Host gives each test its own headless world and MakeStation
 * builds a station in it; the test then calls the spot and steps the host, reading LocalScale and
 * ActiveSelf at chosen moments. Announcements come through static events, so a test subscribes
 * before the call it wants to hear. Growth takes 0.2 s of game time, and most step lengths below
 * are picked to land before, inside or after that span.
 */
using System.Numerics;
using Calendra.Engine;

namespace Calendra.Game.Tests.Salon;

public class StationTests
{
    /// <summary>
    /// Keeps the spot together with the objects it drives, so a test can read their state without
    /// searching the hierarchy.
    /// </summary>
    private sealed class Station
    {
        public required StuffDeploySpot spot;
        public required SceneObject stuffs;
        public required SceneObject area;
        public required ParticleEffect fx;
        public SceneObject Obj => spot.SceneObject;
    }

    /// <summary>
    /// The supplies start hidden and the drop zone shown, as on an empty station. Both curves are
    /// linear, so the scale during growth is simply elapsed time over 0.2 s and can be checked with
    /// plain numbers. The fill flag is only stored here; it acts on the first frame.
    /// </summary>
    private static Station MakeStation(HeadlessHost host, bool fill = false, StuffDeploySpot? kind = null)
    {
        var obj = host.World.CreateObject("station");
        var spot = obj.Add(kind ?? new HairCutSet());
        var stuffs = obj.CreateChild("stuffs");
        stuffs.SetActive(false);
        var area = obj.CreateChild("area");
        var fx = obj.CreateChild("fx").Add<ParticleEffect>();
        fx.EmissionRate = 10f;
        spot.stuffs = stuffs;
        spot.deployArea = area;
        spot.useFx = fx;
        spot.fill = fill;
        spot.fillEasing = EaseCurve.Linear();
        spot.activateEasing = EaseCurve.Linear();
        return new Station { spot = spot, stuffs = stuffs, area = area, fx = fx };
    }

    /// <summary>
    /// Asks the world to rethrow what behaviours throw, so an error inside a station fails the test
    /// that caused it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        return host;
    }

    [Fact]
    public void Fill_FlagSet_AnnouncesOnceOnFirstFrame_GrowsSuppliesInPointTwoSeconds_ThenSquashesAndSettles()
    {
        using var host = Host();
        var filled = new List<StuffDeploySpot>();
        StuffDeploySpot.OnAllFilled += filled.Add;
        var station = MakeStation(host, fill: true);
        // The flag alone announces nothing, because the fill waits for the first frame. By then
        // MakeStation has assigned the supplies, drop zone and curves it needs.
        Assert.Empty(filled);

        host.Step(0.02f);
        Assert.Equal([station.spot], filled);
        Assert.False(station.area.ActiveSelf);
        Assert.True(station.stuffs.ActiveSelf);
        // One frame is 0.02 s of 0.2 s, so linear growth has reached 0.1 at most.
        Assert.True(station.stuffs.LocalScale.X < 0.2f);

        // The station's own curve (linear here) takes the supplies to full size in 0.2 s; the
        // squash that follows flattens and widens them, then lets them go back.
        host.StepSeconds(0.08f);
        // About 0.1 s in, the linear curve gives 0.5. Each frame adds 0.1, so the range forgives
        // two frames either way.
        Assert.InRange(station.stuffs.LocalScale.X, 0.3f, 0.7f);
        host.StepSeconds(0.1f);
        // The growth has had its 0.2 s, so these 15 frames watch the squash alone. The width is
        // taken from the flattest frame, because flattening and widening have to happen together.
        // Starting flattest at 2 lets the first frame replace it.
        float flattest = 2f, widestWhileFlat = 0f;
        for (int i = 0; i < 15; i++)
        {
            host.Step(0.02f);
            var scale = station.stuffs.LocalScale;
            if (scale.Y < flattest)
            {
                flattest = scale.Y;
                widestWhileFlat = scale.X;
            }
        }
        Assert.True(flattest < 0.9f, $"the squash went down to {flattest}");
        Assert.True(widestWhileFlat > 1.04f, $"the squash widened to {widestWhileFlat}");

        host.StepSeconds(0.1f);
        // An exact comparison: about 0.6 s in, the animation must have ended on full size and not
        // merely close to it.
        Assert.Equal(Vector3.One, station.stuffs.LocalScale);
        Assert.Single(filled);
    }

    [Fact]
    public void Fill_Twice_PopsAgainFromZeroAndAnnouncesAgain()
    {
        using var host = Host();
        int filled = 0;
        StuffDeploySpot.OnAllFilled += _ => filled++;
        var station = MakeStation(host);
        station.spot.Fill();
        host.StepSeconds(0.3f);
        station.spot.Fill();
        // No frame has run since the call, so Fill itself must put the scale back to zero,
        // whatever the first pop left there.
        Assert.Equal(Vector3.Zero, station.stuffs.LocalScale);
        host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, station.stuffs.LocalScale);
        Assert.Equal(2, filled);
    }

    [Fact]
    public void WithoutCurves_PurchaseAndFill_GrowPastFullSizeAndSettleAtIt()
    {
        using var host = Host();
        var station = MakeStation(host);
        // Without a curve the station has to fall back on easing that overshoots. The linear
        // curves from MakeStation would stop at 1 and hide that.
        station.spot.fillEasing = null;
        station.spot.activateEasing = null;
        // Hides the station first, so that Activate(true) has a purchase to show.
        station.spot.Deactivate();
        station.spot.Activate(true);
        station.spot.Fill();
        // The overshoot lasts only part of the growth, so the highest scale over the frames is
        // kept instead of one sample. The supplies are read on Y, which the squash lowers.
        float station0 = 0f, supplies = 0f;
        for (int i = 0; i < 30; i++)
        {
            host.Step(0.02f);
            station0 = MathF.Max(station0, station.Obj.LocalScale.X);
            // Up to 0.2 s the supplies only grow; the squash comes after.
            if (i < 10)
                supplies = MathF.Max(supplies, station.stuffs.LocalScale.Y);
        }
        Assert.True(station0 > 1.03f, $"the station grew to {station0} at most");
        Assert.True(supplies > 1.03f, $"the supplies grew to {supplies} at most");
        Assert.Equal(Vector3.One, station.Obj.LocalScale);
        Assert.Equal(Vector3.One, station.stuffs.LocalScale);
    }

    [Fact]
    public void Activate_Restore_ShowsAtOnceWithNoGrowthAndNoEvent()
    {
        using var host = Host();
        int activated = 0;
        StuffDeploySpot.OnAllActivated += () => activated++;
        var station = MakeStation(host);
        // A scale other than one tells "left alone" apart from "set to full size".
        station.Obj.LocalScale = new Vector3(1.5f);
        station.spot.Deactivate();

        station.spot.Activate(false);
        Assert.True(station.Obj.ActiveSelf);
        Assert.Equal(new Vector3(1.5f), station.Obj.LocalScale);
        // Well past the 0.2 s of growth, so an animation or announcement started by mistake would
        // have shown itself.
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(1.5f), station.Obj.LocalScale);
        Assert.Equal(0, activated);
    }

    [Fact]
    public void Activate_Purchase_GrowsFromZeroAndAnnouncesOnceAtTheEnd()
    {
        using var host = Host();
        int activated = 0;
        StuffDeploySpot.OnAllActivated += () => activated++;
        var station = MakeStation(host);
        station.spot.Deactivate();

        station.spot.Activate(true);
        Assert.True(station.Obj.ActiveSelf);
        Assert.Equal(Vector3.Zero, station.Obj.LocalScale);
        host.StepSeconds(0.1f);
        Assert.InRange(station.Obj.LocalScale.X, 0.3f, 0.7f);
        // At 0.17 s the growth is still running and nothing may be announced; the next 0.05 s
        // carries it past 0.2 s.
        host.StepSeconds(0.07f);
        Assert.Equal(0, activated);
        host.StepSeconds(0.05f);
        Assert.Equal(Vector3.One, station.Obj.LocalScale);
        Assert.Equal(1, activated);
        // A further second shows that the finished animation does not announce again.
        host.StepSeconds(1f);
        Assert.Equal(1, activated);
    }

    [Fact]
    public void Deactivate_FilledStation_HidesSuppliesAndStationAndALaterActivateKeepsSuppliesHidden()
    {
        using var host = Host();
        var station = MakeStation(host, fill: true);
        host.StepSeconds(0.3f);
        Assert.True(station.stuffs.ActiveSelf);

        station.spot.Deactivate();
        Assert.False(station.stuffs.ActiveSelf);
        Assert.False(station.Obj.ActiveSelf);

        // The station was made with fill set, so an Activate that filled it again would show the
        // supplies here.
        station.spot.Activate(false);
        Assert.True(station.Obj.ActiveSelf);
        Assert.False(station.stuffs.ActiveSelf);
    }

    [Fact]
    public void Use_StartPlaysEffect_StopShowsDropZoneAndHidesSuppliesEvenIfNeverFilled()
    {
        using var host = Host();
        var station = MakeStation(host);
        // Both objects start in the opposite state to the one StopUse must leave, so the last two
        // asserts prove a change. The supplies are shown by hand because Fill is never called.
        station.area.SetActive(false);
        station.stuffs.SetActive(true);

        int trigger = station.spot.StartUse();
        Assert.Equal(Animator.StringToId("HairCut"), trigger);
        Assert.True(station.fx.IsEmitting);

        station.spot.StopUse();
        Assert.False(station.fx.IsEmitting);
        Assert.True(station.area.ActiveSelf);
        Assert.False(station.stuffs.ActiveSelf);
    }

    [Fact]
    public void Reserve_AnnouncesTheStationAndChangesNothingElse()
    {
        using var host = Host();
        var station = MakeStation(host);
        // This call comes before the test listens, when the event may have no handler at all, and
        // it must not throw.
        station.spot.Reserve();
        StuffDeploySpot? reserved = null;
        StuffDeploySpot.OnAllReserved += s => reserved = s;
        station.spot.Reserve();
        Assert.Same(station.spot, reserved);
        Assert.True(station.area.ActiveSelf);
        Assert.False(station.stuffs.ActiveSelf);
    }

    [Fact]
    public void Positions_FollowTheStationsFullPlacementAtTheMomentOfReading()
    {
        using var host = Host();
        var station = MakeStation(host);
        // The scale of 2 doubles local offsets before the position is added: (1, 0, 0) becomes (2,
        // 0, 0) and lands at (12, 0, 5), and (0, 0, 1) lands at (10, 0, 7).
        station.Obj.Position = new Vector3(10, 0, 5);
        station.Obj.LocalScale = new Vector3(2);
        station.spot.deployPosition = new Vector3(1, 0, 0);
        station.spot.customerPosition = new Vector3(0, 0, 1);
        station.spot.customerRotation = new Vector3(0, 90, 0);

        Assert.Equal(new Vector3(12, 0, 5), station.spot.DeployPosition);
        Assert.Equal(new Vector3(10, 0, 7), station.spot.CustomerPosition);

        // A quarter turn about Y carries local +Z onto +X, so the customer moves from (10, 0, 7)
        // to (12, 0, 5). The customer's own 90 degrees add to the station's, which makes 180.
        station.Obj.Rotation = Rotations.FromEuler(0, 90, 0);
        AssertNear(station.Obj.TransformPoint(new Vector3(1, 0, 0)), station.spot.DeployPosition);
        AssertNear(new Vector3(12, 0, 5), station.spot.CustomerPosition);
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 180, 0), station.spot.CustomerRotation) < 0.01f);
    }

    /// <summary>
    /// Pairs each station type with the trigger its StartUse must return. The types are created by
    /// reflection, so each needs a public parameterless constructor.
    /// </summary>
    public static TheoryData<Type, string> Kinds => new()
    {
        { typeof(HairCutSet), "HairCut" },
        { typeof(HairHighlighterSet), "HairHighlighter" },
        { typeof(HairWashingSet), "HairWashing" },
        { typeof(ManicureSet), "Manicure" },
        { typeof(PedicureSet), "Pedicure" },
        { typeof(SkincareSet), "Skincare" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Kind_StartUseReturnsItsOwnTriggerAndFillsLikeEveryOther(Type kind, string triggerName)
    {
        using var host = Host();
        int filled = 0;
        StuffDeploySpot.OnAllFilled += _ => filled++;
        var station = MakeStation(host, fill: true, kind: (StuffDeploySpot)Activator.CreateInstance(kind)!);
        // Long enough for the growth and the squash to finish, so the scale is exactly one.
        host.StepSeconds(0.6f);
        Assert.Equal(1, filled);
        Assert.Equal(Vector3.One, station.stuffs.LocalScale);
        Assert.Equal(Animator.StringToId(triggerName), station.spot.StartUse());
        station.spot.StopUse();
        Assert.True(station.area.ActiveSelf);
    }

    [Fact]
    public void HairData_OneElementAlwaysDrawn_EmptyListDrawsNothingAndLeavesTheGeneratorAlone()
    {
        using var host = Host();
        var data = new StuffDeploySpot.HairData { initialHairTypes = [HairType.Curly] };
        for (int i = 0; i < 20; i++)
            Assert.Equal(HairType.Curly, data.GetRandomInitHairType());

        // The twin has the same seed as the world's generator. If either empty draw below consumed
        // a number, the two would be out of step at the final comparison.
        var twin = new GameRandom(7);
        host.World.Random.SetSeed(7);
        Assert.Null(data.GetRandomFinalHairType());
        Assert.Null(default(StuffDeploySpot.HairData).GetRandomInitHairType());
        Assert.Equal(twin.NextUInt(), host.World.Random.NextUInt());
    }

    [Fact]
    public void HairSettings_HandsOutACopyWhoseListsAreShared()
    {
        using var host = Host();
        var station = MakeStation(host);
        station.spot.hairData = new StuffDeploySpot.HairData { isDirty = true, initialHairTypes = [HairType.Messy1] };
        var copy = station.spot.HairSettings;
        // The settings are a struct, so this write stays in the copy. The list inside is a
        // reference, so the style added next shows up in the station too.
        copy.isDirty = false;
        copy.initialHairTypes.Add(HairType.Wavy);
        Assert.True(station.spot.HairSettings.IsDirty);
        Assert.Equal([HairType.Messy1, HairType.Wavy], station.spot.HairSettings.initialHairTypes);
    }

    [Fact]
    public void HairData_DrawsEveryListedStyleWithTheWorldsGenerator()
    {
        using var host = Host();
        var data = new StuffDeploySpot.HairData { finalHairTypes = [HairType.Straight1, HairType.Straight2, HairType.Wavy] };
        var seen = new HashSet<HairType>();
        // With three styles and even odds, missing one in 200 draws is practically impossible.
        for (int i = 0; i < 200; i++)
            seen.Add(data.GetRandomFinalHairType()!.Value);
        // Order sorts by enum value, so the expected styles must be listed in that order.
        Assert.Equal([HairType.Straight1, HairType.Straight2, HairType.Wavy], seen.Order());
    }

    /// <summary>
    /// For rotated points, where float rounding rules out exact equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
