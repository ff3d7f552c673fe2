/*
 * Runs the customer spawner in a small simulated salon and checks when it sends customers, how
 * many and to which station. A test shapes its CustomerScene through the configure callback,
 * starts play with the static LevelManager and steps the scene until the recorded spawns are
 * there. The spawner works from a list of available stations: filling one adds it, reserving one
 * removes it, and sending a customer reserves the station. Customers go out only while the level
 * plays, a listed station waits and the cap on live customers leaves room.
 */
using System.Numerics;
using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Game.Tests.Salon;

public class SpawnerTests
{
    /// <summary>
    /// Length of a physics step in seconds; spawns fall on such steps, so the time limits below
    /// allow one step of lateness.
    /// </summary>
    private const float Step = 0.02f;
    private const float Slack = 1e-3f;

    /// <summary>
    /// Stations stand 2.5 apart from x = -8, so Row(3) gives x = -8, -5.5 and -3; with fill false
    /// they start unlisted.
    /// </summary>
    private static List<StationLayout> Row(int count, bool fill = true) =>
        Enumerable.Range(0, count).Select(i => new StationLayout(new Vector3(-8 + i * 2.5f, 0, 4), fill)).ToList();

    [Theory]
    [InlineData(3f)]
    [InlineData(2.5f)]
    [InlineData(0.3f)]
    [InlineData(1.7f)]
    public void FixedInterval_SpawnsAreExactlyThatFarApartAndTheFirstComesAtTheFirstStepOfPlay(float interval)
    {
        using var scene = new CustomerScene(cashierHired: true, s =>
        {
            s.stations = Row(3);
            s.paymentSlots = 3;
            s.customerPoolSize = 3;
            s.minInterval = s.maxInterval = interval;
        });
        var steps = new List<long>();
        // Counting physics steps at each reservation gives whole numbers, so the pauses can be
        // compared exactly instead of within a tolerance.
        StuffDeploySpot.OnAllReserved += _ => steps.Add(scene.World.Clock.FixedStepCount);
        scene.host.StepSeconds(1f);
        Assert.Empty(steps);
        long start = scene.World.Clock.FixedStepCount;
        LevelManager.StartLevel();

        scene.StepUntil(() => steps.Count == 3, 3 * interval + 1f);
        Assert.Equal(start + 1, steps[0]);
        // An interval of 0.3 s is 15 steps; rounding comes before the cast because a float
        // quotient just under 15 would be cut to 14.
        long pause = (long)MathF.Round(interval / Step);
        Assert.Equal([pause, pause], steps.Zip(steps.Skip(1), (a, b) => b - a));
    }

    [Fact]
    public void RandomInterval_EveryPauseLiesBetweenTheBoundsAndTheyVary()
    {
        using var scene = new CustomerScene(cashierHired: true, s =>
        {
            s.stations = Row(6);
            s.paymentSlots = 6;
            s.customerPoolSize = 6;
            s.minInterval = 1f;
            s.maxInterval = 2f;
        });
        LevelManager.StartLevel();
        scene.StepUntil(() => scene.spawnTimes.Count == 6, 20f);
        var gaps = scene.spawnTimes.Zip(scene.spawnTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 1f - Slack, 2f + Step + Slack));
        // Falling on whole steps can by itself make equal pauses differ by one step, so only a
        // larger spread proves that they vary.
        Assert.True(gaps.Max() - gaps.Min() > Step, "pauses should not all be the same");
    }

    [Fact]
    public void Cap_NeverMoreLiveThanSlots_TheNextIsSentAtTheStepAfterOneLeaves()
    {
        using var scene = new CustomerScene(cashierHired: true, s =>
        {
            s.stations = Row(3);
            s.paymentSlots = 2;
            // Three stations and a pool of four leave the two payment slots as the limit that is
            // reached first.
            s.customerPoolSize = 4;
            s.minInterval = s.maxInterval = 0.1f;
        });
        LevelManager.StartLevel();
        int most = 0;
        scene.StepUntil(() =>
        {
            most = Math.Max(most, scene.LiveCustomers.Count);
            Assert.InRange(scene.Spawner.ActiveCustomerCount, 0, 2);
            return scene.spawnTimes.Count == 3;
        }, 40f);
        Assert.Equal(2, most);
        Assert.NotEmpty(scene.deactivationTimes);
        // With an interval of only 0.1 s, it is the cap that holds the third customer back until
        // the first has left.
        Assert.InRange(scene.spawnTimes[2] - scene.deactivationTimes[0], 0f, Step + Slack);
        Assert.Equal(2, scene.LiveCustomers.Count);
    }

    [Fact]
    public void NoStationListed_NobodyComesUntilOneIsFilled_ThenAtTheNextStep()
    {
        using var scene = new CustomerScene(configure: s => s.stations = Row(2, fill: false));
        LevelManager.StartLevel();
        scene.host.StepSeconds(3f);
        Assert.Empty(scene.spawnTimes);
        Assert.Empty(scene.Spawner.AvailableSpots);

        float filledAt = scene.World.Clock.FrameTime;
        var station = scene.Stations[1];
        station.Fill();
        scene.StepUntil(() => scene.spawnTimes.Count == 1, 1f);
        Assert.InRange(scene.spawnTimes[0] - filledAt, 0f, Step + Slack);
        Assert.Same(station, scene.LiveCustomers.Single().TargetSpot);
    }

    [Fact]
    public void ReservedStation_IsNotDrawnAgainUntilFilledAnew()
    {
        // With no pause between customers, the empty station list is what keeps a second one away
        // during the 2 s below.
        using var scene = new CustomerScene(configure: s => s.minInterval = s.maxInterval = 0f);
        LevelManager.StartLevel();
        scene.StepUntil(() => scene.spawnTimes.Count == 1);
        Assert.Empty(scene.Spawner.AvailableSpots);
        scene.host.StepSeconds(2f);
        Assert.Single(scene.spawnTimes);

        scene.Stations[0].Fill();
        scene.StepUntil(() => scene.spawnTimes.Count == 2, 1f);
        Assert.Equal(2, scene.LiveCustomers.Count);
    }

    [Fact]
    public void StationFilledTwice_IsListedTwiceAndOneReservationLeavesItListedOnce()
    {
        using var scene = new CustomerScene(configure: s => s.stations = Row(1, fill: false));
        var station = scene.Stations[0];
        station.Fill();
        station.Fill();
        // A fill adds an entry even if the station is already listed, and a reservation takes out
        // a single entry.
        Assert.Equal([station, station], scene.Spawner.AvailableSpots);
        station.Reserve();
        Assert.Equal([station], scene.Spawner.AvailableSpots);
    }

    [Fact]
    public void NotPlaying_TheListFollowsTheAnnouncementsButNobodyIsSent()
    {
        using var scene = new CustomerScene(configure: s => s.stations = Row(3));
        Assert.Equal(scene.Stations, scene.Spawner.AvailableSpots);
        scene.Stations[1].Reserve();
        Assert.Equal([scene.Stations[0], scene.Stations[2]], scene.Spawner.AvailableSpots);
        scene.host.StepSeconds(3f);
        Assert.Empty(scene.LiveCustomers);

        LevelManager.StartLevel();
        scene.StepUntil(() => scene.LiveCustomers.Count == 1, 1f);
        LevelManager.StopLevel(false);
        // One customer has taken one of the two listed stations, so want of a station is not what
        // keeps the count at one from here.
        var walking = scene.LiveCustomers[0];
        scene.host.StepSeconds(3f);
        Assert.Single(scene.LiveCustomers);
        // Customers already out go on with their road after the level stops.
        Assert.NotEqual(CustomerScene.SpawnerPosition, walking.SceneObject.Position);
    }

    [Fact]
    public void MissingCustomerPool_LogsUnlistsTheStationAndCountsNobody()
    {
        using var scene = new CustomerScene(configure: s => s.customerPool = false);
        using var log = Log.Capture();
        LevelManager.StartLevel();
        scene.host.StepFixed(2);
        Assert.Contains("Check the tag!: customer", log.Errors);
        // The station is given up although the pool had no customer for it; only the active count
        // stays at zero.
        Assert.Empty(scene.Spawner.AvailableSpots);
        Assert.Equal(0, scene.Spawner.ActiveCustomerCount);
        Assert.False(scene.Stations[0].deployArea!.ActiveSelf);
    }

    [Fact]
    public void Spawn_PlacesTheCustomerAtTheSpawnerTurnedHalfwayRound()
    {
        using var scene = new CustomerScene();
        Vector3? position = null;
        Quaternion? rotation = null;
        // Hooking the pool's event from the reservation, which comes first, reads the customer at
        // the moment it is spawned, before it has walked.
        StuffDeploySpot.OnAllReserved += _ => ObjectPooler.OnObjectSpawned += Capture;
        LevelManager.StartLevel();
        scene.StepUntil(() => position is not null, 1f);
        Assert.Equal(CustomerScene.SpawnerPosition, position);
        // The angle is compared because a quaternion and its negative stand for the same turn.
        Assert.True(Rotations.Angle(Rotations.FromEuler(0, 180, 0), rotation!.Value) < 0.01f);

        void Capture()
        {
            ObjectPooler.OnObjectSpawned -= Capture;
            var customer = scene.LiveCustomers.Single();
            position = customer.SceneObject.Position;
            rotation = customer.SceneObject.Rotation;
            Assert.Null(customer.SceneObject.Parent);
        }
    }
}
