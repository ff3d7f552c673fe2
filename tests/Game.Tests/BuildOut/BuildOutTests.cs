/*
 * Plays through buying a room at a placeholder, and through the door and drop-zone marker, in
 * headless worlds moved on by fixed steps. Salon builds the level and Scene wraps it in a
 * PlayerScene with chosen money and stored progress. The player then stands on the spot and pays
 * one unit per step until the price is gone, the placeholder hides and the room grows in. Progress
 * lives in two stored integers, Key for the finished purchase and PaidKey for part payments, and
 * the restart test carries both into a new scene. Step counts rest on a fixed step of 0.02 s, so
 * changing that step shifts the timing checks.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Game.Tests.Player;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Game.Tests.BuildOut;

/// <summary>
/// Covers the placeholder from first payment to finished room: paying, growing, rebuilding the
/// walkable mesh, restoring from the store, and colouring the outline.
/// </summary>
public class PlaceholderTests
{
    private const string Key = "spot.salon.room1";
    /// <summary>
    /// Holds the units paid so far, apart from Key, where only the value 1 means bought. It goes
    /// back to 0 once the purchase is written.
    /// </summary>
    private const string PaidKey = EmptySpot.PaidKeyPrefix + Key;
    private static readonly Vector3 _spotAt = new(6, 1, 0);
    private static readonly Vector4 _red = new(1, 0, 0, 1);
    private static readonly Vector4 _green = new(0, 1, 0, 1);

    /// <summary>A level with a walkable floor, and a placeholder guarding a room that has its own floor.</summary>
    private static void Salon(SceneObject root, int price)
    {
        var floor = root.CreateChild("Floor");
        floor.Add<NavWalkable>().Size = new Vector3(8, 0.1f, 8);
        floor.Add<NavSurface>();
        floor.Add<WalkableSurfaceManager>();

        var slot = root.CreateChild("RoomSlot");
        // Placeholder and Room are siblings under one slot. No field set here links the spot to
        // its room, so keep both under the same slot when changing this level.
        var placeholder = slot.CreateChild("Placeholder");
        placeholder.Tag = SceneTags.EmptySpot;
        placeholder.Position = _spotAt;
        var box = placeholder.Add<BoxShape>();
        box.Size = new Vector3(1.5f, 2, 1.5f);
        box.IsTrigger = true;
        var spot = placeholder.Add<EmptySpot>();
        spot.price = price;
        spot.prefsKey = Key;
        spot.priceText = placeholder.CreateChild("Label").Add<UiText>();
        spot.priceText.Text = "scene label";
        spot.outsideImage = placeholder.CreateChild("Outline").Add<UiImage>();
        spot.outsideImage.Color = _red;
        spot.defaultColor = _red;
        spot.triggeredColor = _green;

        var room = slot.CreateChild("Room");
        // Set well away from the main floor, so the point (20, 0, 0) is walkable only when the
        // room's own floor is part of the mesh.
        room.Position = new Vector3(20, 0, 0);
        room.Add<NavWalkable>().Size = new Vector3(6, 0.1f, 6);
        room.Add<Room>().activateEasing = EaseCurve.Linear();
    }

    private static PlayerScene Scene(int money, int price = 3, int? stored = null)
    {
        var store = new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = money };
        // A null leaves the key out of the store altogether, which is a different start from a
        // stored 0.
        if (stored is int v)
            store[Key] = v;
        var s = new PlayerScene(store: store, level: root => Salon(root, price));
        s.framework.game.gameSettings!.emptyAreaActivateFx = new FXPlayer { fx = new Template("Burst", r => r.Add<ParticleEffect>()) };
        return s;
    }

    /// <summary>
    /// Includes inactive objects because a bought placeholder is switched off, and the tests still
    /// need to read it afterwards.
    /// </summary>
    private static EmptySpot Spot(PlayerScene s) => s.World.FindFirst<EmptySpot>(includeInactive: true)!;

    /// <summary>
    /// The room is inactive until it is bought, so an ordinary search for active objects would miss
    /// it.
    /// </summary>
    private static SceneObject RoomObject(PlayerScene s) => s.World.FindFirst<Room>(includeInactive: true)!.SceneObject;

    private static NavSurface Surface(PlayerScene s) => s.World.FindFirst<NavSurface>()!;

    /// <summary>
    /// Counts bursts by object name, so the name must match the one given to the effect template in
    /// Scene.
    /// </summary>
    private static int Bursts(PlayerScene s) => LevelManager.Thrash!.Children.Count(c => c.Name == "Burst");

    [Fact]
    public void PricedThree_IsBoughtOnTheThirdUnit_GrowsItsRoomIn_AndRebuildsTheMeshOnceItHasGrown()
    {
        using var s = Scene(money: 10);
        int grown = 0;
        Room.OnAllActivated += () => grown++;
        s.Play();
        var spot = Spot(s);
        var room = RoomObject(s);
        var surface = Surface(s);
        Assert.False(room.ActiveSelf);
        // Read after Play, so mesh builds done while loading do not count towards the one rebuild
        // expected later.
        int loadedVersion = surface.Version;
        int floorCells = surface.WalkableCellCount;

        s.MovePlayer(_spotAt);
        // Moving onto the spot already pays the first unit, so the price of 3 reads 2 here and two
        // more steps finish it.
        Assert.Equal("2$", spot.priceText!.Text);
        s.Host.StepFixed(1);
        Assert.Equal("1$", spot.priceText.Text);
        // Drops the haptics of the earlier units, leaving just what the final unit and the
        // purchase play.
        s.Haptics.Clear();
        s.Host.StepFixed(1);
        Assert.Equal("0$", spot.priceText.Text);
        Assert.False(spot.SceneObject.ActiveSelf);
        Assert.Equal(1, s.Store.GetInt(Key));
        // 10 held minus the price of 3.
        Assert.Equal(7, s.wallet.CurrentMoney);
        Assert.Equal([HapticPreset.SoftImpact], s.Haptics.Played);
        Assert.Equal(1, Bursts(s));
        Assert.True(room.ActiveSelf);
        Assert.True(room.LocalScale.X < 0.2f);
        // Growth has begun but the mesh must not follow yet; a rebuild now would measure a room at
        // a fraction of its size.
        Assert.Equal(loadedVersion, surface.Version);

        // The room grows in over 0.2 s, and the mesh waits for the end of it.
        s.Host.StepFixed(8);
        // Eight steps are 0.16 s, still inside the growth. The three after them reach 0.22 s, just
        // past its end.
        Assert.Equal(0, grown);
        Assert.Equal(loadedVersion, surface.Version);
        s.Host.StepFixed(3);
        Assert.Equal(Vector3.One, room.LocalScale);
        Assert.Equal(1, grown);
        Assert.Equal(loadedVersion + 1, surface.Version);
        Assert.True(surface.WalkableCellCount > floorCells);

        // The player is still on the spot, so this shows that a bought placeholder takes no more
        // money and triggers no second rebuild.
        s.Host.StepFixed(20);
        Assert.Equal(7, s.wallet.CurrentMoney);
        Assert.Equal(loadedVersion + 1, surface.Version);
    }

    [Fact]
    public void ARoomGrownAroundThePlayer_HoldsItsWallsOffWhileGrowing_AndLeavesThePlayerOutsideThem()
    {
        var store = new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = 10 };
        // Filled in by the level callback below, which has run by the time the scene is played.
        BoxShape? wall = null;
        using var s = new PlayerScene(store: store, level: root =>
        {
            Salon(root, price: 1);
            // This room's wall stands right across the placeholder the player pays on.
            var room = root.FindChild("RoomSlot")!.FindChild("Room")!;
            room.Position = _spotAt with { Y = 0f };
            var wallObject = room.CreateChild("Wall");
            // The wall is 0.3 thick and centred at z 0.1, so it spans -0.05 to 0.25 and the player
            // at z 0 is inside it. With a clearance radius of 0.3 the nearer way out is back to
            // about z -0.35.
            wallObject.LocalPosition = new Vector3(0f, 1f, 0.1f);
            wall = wallObject.Add<BoxShape>();
            wall.Size = new Vector3(3f, 2f, 0.3f);
        });
        s.Play();
        // At a price of 1 the unit paid on arrival buys the room, so no further step is needed
        // before it is active.
        s.MovePlayer(_spotAt);
        Assert.True(RoomObject(s).ActiveSelf);
        // The wall's shape stays off while the room grows, so it cannot shove the player standing
        // where it will be.
        Assert.False(wall!.Enabled);

        // Twelve steps are 0.24 s, past the 0.2 s growth, when the wall is switched on again.
        s.Host.StepFixed(12);
        Assert.Equal(Vector3.One, RoomObject(s).LocalScale);
        Assert.True(wall.Enabled);
        // A false result means the player's sphere does not overlap the wall and needs no push.
        Assert.False(GrowClearance.PushOut(s.player.Position, 0.3f, [wall], out _), $"the player stands in the wall at {s.player.Position}");
        // Out through the nearer side: the wall's centre is 0.1 ahead, so the player steps back.
        Assert.True(s.player.Position.Z < -0.3f && s.player.Position.Z > -1f, $"at {s.player.Position}");
    }

    [Fact]
    public void BoughtInAnEarlierRun_HidesAtOnce_AndShowsItsRoomFullSize_Silently()
    {
        using var s = Scene(money: 10, stored: 1);
        int grown = 0;
        Room.OnAllActivated += () => grown++;
        // One step without Play is enough, because a stored purchase is applied as the level
        // starts.
        s.Host.StepFixed(1);
        var room = RoomObject(s);
        Assert.False(Spot(s).SceneObject.ActiveSelf);
        Assert.True(room.ActiveSelf);
        Assert.Equal(Vector3.One, room.LocalScale);
        s.Host.StepFixed(20);
        // A restored room skips the growth, so the event, the haptics and the burst that go with a
        // fresh purchase must all stay absent.
        Assert.Equal(0, grown);
        Assert.Empty(s.Haptics.Played);
        Assert.Equal(0, Bursts(s));
        // Version 1 means a single build, and it already includes the room's floor. The room
        // therefore has to be shown before that build, or its floor would be missing from the
        // mesh.
        Assert.Equal(1, Surface(s).Version);
        Assert.True(Surface(s).IsWalkable(new Vector3(20, 0, 0)));
    }

    /// <summary>
    /// Only exactly 1 counts as bought. Testing for non-zero or for positive values would wrongly
    /// open the room for 2, and the first also for -1.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(-1)]
    public void AnyStoredValueOtherThanOne_CountsAsNotBought(int stored)
    {
        using var s = Scene(money: 0, stored: stored);
        s.Host.StepFixed(1);
        Assert.True(Spot(s).SceneObject.ActiveSelf);
        Assert.False(RoomObject(s).ActiveSelf);
        Assert.False(Surface(s).IsWalkable(new Vector3(20, 0, 0)));
    }

    [Fact]
    public void HalfPaid_ContinuesAfterLeaving_AndAfterARestartAsksOnlyForTheRest()
    {
        var store = new Dictionary<string, int>();
        using (var s = Scene(money: 4, price: 10))
        {
            s.Play();
            s.MovePlayer(_spotAt);
            s.Host.StepFixed(1);
            s.MovePlayer(new Vector3(0, 1, 0));
            // One unit on arrival and one for the step: 10 becomes 8, and walking away keeps it
            // there.
            Assert.Equal(8, Spot(s).price);
            s.wallet.Purchase(0);
            s.MovePlayer(_spotAt);
            s.Host.StepFixed(3);
            // Arrival and three steps could take four units, but only 2 coins were left, so
            // payment stops at 6 with the wallet empty.
            Assert.Equal(6, Spot(s).price);
            Assert.Equal("6$", Spot(s).priceText!.Text);
            Assert.Equal(0, s.StoredMoney);
            // Copies the saved values out before the scene is disposed, to stand for what a
            // restart would find.
            store[PrefsManager.PlayerMoneyKey] = s.StoredMoney;
            store[Key] = s.Store.GetInt(Key);
            store[PaidKey] = s.Store.GetInt(PaidKey);
        }
        Assert.Equal(4, store[PaidKey]);

        // The level is built at its full price of 10 again. The stored 4 is taken off at load,
        // leaving 6, which is just what the player now holds.
        using (var again = new PlayerScene(store: new Dictionary<string, int>(store) { [PrefsManager.PlayerMoneyKey] = 6 }, level: root => Salon(root, 10)))
        {
            again.Play();
            Assert.Equal(6, Spot(again).price);
            Assert.Equal("6$", Spot(again).priceText!.Text);
            again.MovePlayer(_spotAt);
            again.Host.StepFixed(6);
            Assert.Equal(1, again.Store.GetInt(Key));
            Assert.Equal(0, again.Store.GetInt(PaidKey));
            Assert.Equal(0, again.wallet.CurrentMoney);
        }

        // Paid in full, then stopped before the purchase itself was written: it is bought.
        using var full = new PlayerScene(store: new Dictionary<string, int> { [PaidKey] = 10 }, level: root => Salon(root, 10));
        // All 10 units are recorded but Key is absent. Loading completes the purchase without any
        // money, writes 1 to Key and clears the part payment.
        full.Host.StepFixed(1);
        Assert.False(Spot(full).SceneObject.ActiveSelf);
        Assert.True(RoomObject(full).ActiveSelf);
        Assert.Equal(1, full.Store.GetInt(Key));
        Assert.Equal(0, full.Store.GetInt(PaidKey));
    }

    [Fact]
    public void OuterImage_ChangesColourForThePlayerOnly()
    {
        // With no money nothing can be bought, so the placeholder stays active and its outline can
        // be watched throughout.
        using var s = Scene(money: 0);
        s.Host.StepFixed(1);
        var spot = Spot(s);
        var customer = s.World.CreateObject("Customer");
        customer.Tag = SceneTags.Customer;
        customer.Add<SphereShape>().Radius = 0.3f;
        var body = customer.Add<PhysicsBody>();
        body.IsKinematic = true;
        customer.Position = _spotAt;
        s.Host.StepFixed(2);
        Assert.Equal(_red, spot.outsideImage!.Color);

        s.MovePlayer(_spotAt);
        Assert.Equal(_green, spot.outsideImage.Color);
        // The customer leaves while the player stays. Resetting the colour on any exit, rather
        // than the player's, would turn it red here.
        customer.Position = new Vector3(-10, 1, -10);
        s.Host.StepFixed(2);
        Assert.Equal(_green, spot.outsideImage.Color);
        s.MovePlayer(new Vector3(0, 1, 0));
        s.Host.StepFixed(1);
        Assert.Equal(_red, spot.outsideImage.Color);
    }
}

/// <summary>
/// Covers the sliding door, opened by customer contact or directly by Open, and the marker's pulse
/// as it is shown, hidden and shown again.
/// </summary>
public class DoorAndMarkerTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        return host;
    }

    private static (Door door, SceneObject right, SceneObject left) MakeDoor(HeadlessHost host)
    {
        var obj = host.World.CreateObject("Door");
        // Kept inactive while the shape, leaves and speed are assigned, so the door first becomes
        // active with everything in place.
        obj.SetActive(false);
        var box = obj.Add<BoxShape>();
        box.Size = new Vector3(3, 2, 1);
        box.IsTrigger = true;
        var right = obj.CreateChild("Right");
        right.LocalPosition = new Vector3(0.5f, 1, 0);
        var left = obj.CreateChild("Left");
        left.LocalPosition = new Vector3(-0.5f, 1, 0);
        var door = obj.Add<Door>();
        door.right = right;
        door.left = left;
        door.speed = 2.5f;
        obj.SetActive(true);
        return (door, right, left);
    }

    private static SceneObject Walker(HeadlessHost host, string tag)
    {
        var obj = host.World.CreateObject(tag);
        obj.Tag = tag;
        // Starts at z -5, clear of the door's trigger, so a test decides when contact begins by
        // moving the walker in.
        obj.Position = new Vector3(0, 1, -5);
        obj.Add<SphereShape>().Radius = 0.3f;
        obj.Add<PhysicsBody>().IsKinematic = true;
        return obj;
    }

    [Fact]
    public void CustomerContact_OpensBothLeaves_ThenTheyCloseAgain_ThePlayerOpensNothing()
    {
        using var host = Host();
        var (_, right, left) = MakeDoor(host);
        var player = Walker(host, SceneTags.Player);
        var customer = Walker(host, SceneTags.Customer);
        host.StepFixed(1);

        player.Position = new Vector3(0, 1, 0);
        host.StepFixed(10);
        // Ten steps inside the trigger leave the leaf at its closed position, so a player's
        // contact does not even start it moving.
        Assert.Equal(0.5f, right.LocalPosition.X);

        // 0.75 to slide at 2.5 per second: 0.3 s, the contact's own step included.
        customer.Position = new Vector3(0.2f, 1, 0);
        host.StepFixed(1);
        host.StepFixed(14);
        Assert.Equal(1.25f, right.LocalPosition.X, 3);
        Assert.Equal(-1.25f, left.LocalPosition.X, 3);
        Assert.Equal(1f, right.LocalPosition.Y);

        // Closing takes another 15 steps, with one to spare. The customer has not moved away, so
        // the door closes on time and not on the contact ending.
        host.StepFixed(16);
        Assert.Equal(0.5f, right.LocalPosition.X, 3);
        Assert.Equal(-0.5f, left.LocalPosition.X, 3);
    }

    [Fact]
    public void SecondCustomerMidway_RestartsTheOpeningFromWhereTheLeavesAre()
    {
        using var host = Host();
        var (door, right, left) = MakeDoor(host);
        host.StepFixed(1);
        door.Open();
        // Opening takes 15 steps, and the other 5 close by about 0.25, leaving the leaf near x
        // 1.0.
        host.StepFixed(20);
        float closing = right.LocalPosition.X;
        Assert.InRange(closing, 0.6f, 1.2f);

        door.Open();
        host.StepFixed(1);
        Assert.True(right.LocalPosition.X > closing);
        float widest = 0f;
        for (int i = 0; i < 12; i++)
        {
            host.StepFixed(1);
            widest = MathF.Max(widest, right.LocalPosition.X);
        }
        // The open position stays fixed at 0.5 + 0.75 = 1.25. Measuring the slide from where the
        // leaf stood would carry it to about 1.75.
        Assert.Equal(1.25f, widest, 3);
        host.StepFixed(20);
        Assert.Equal(0.5f, right.LocalPosition.X, 3);
        Assert.Equal(-0.5f, left.LocalPosition.X, 3);
    }

    [Fact]
    public void DropZoneMarker_PulsesWhileShown_AndRestsAtScaleOneWhenHidden()
    {
        using var host = Host();
        var marker = host.World.CreateObject("Marker");
        marker.Add<DeployArea>();
        host.StepSeconds(0.25f);
        Assert.InRange(marker.LocalScale.X, 1.01f, 1.1f);
        host.StepSeconds(0.5f);
        Assert.InRange(marker.LocalScale.X, 1.0f, 1.09f);

        marker.SetActive(false);
        // Hiding must both stop the tween and restore the scale. A tween left running would move
        // the scale again during the 0.3 s that follow.
        Assert.Equal(Vector3.One, marker.LocalScale);
        Assert.False(host.World.Tweens.IsTweening(marker));
        host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, marker.LocalScale);

        marker.SetActive(true);
        // Shown again, the pulse starts over from scale 1 instead of resuming where it was hidden.
        host.Step(0.02f);
        Assert.InRange(marker.LocalScale.X, 1.0f, 1.02f);
        // About 0.52 s after being shown, the marker is near the top of its swell at 1.1.
        host.StepSeconds(0.5f);
        Assert.Equal(1.1f, marker.LocalScale.X, 2);
    }
}
