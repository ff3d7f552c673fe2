/*
 * Checks the small motion effects: cards popping in, piles squashing, the coin counter swelling,
 * and particles thinned out for reduced motion. Most tests step frame by frame and keep the
 * largest or smallest scale seen, because the effect is over by the time it settles. They then
 * check that the object is back at its exact rest scale. The ReducedMotion setting belongs to the
 * world, so a test sets it on its own host.
 */
using System.Numerics;
using Calendra.Engine;
using Calendra.Game.Tests.Player;
using Quillory.Manager;
using Quillory.Settings;
using Quillory.Utility;

namespace Calendra.Game.Tests.Feel;

public class JuiceTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.World.RethrowBehaviourExceptions = true;
        return host;
    }

    /// <summary>The largest x scale over the given frames of 1/60 s.</summary>
    private static float Peak(HeadlessHost host, SceneObject obj, int frames)
    {
        float peak = 0f;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            peak = MathF.Max(peak, obj.LocalScale.X);
        }
        return peak;
    }

    /// <summary>
    /// The bounds are shares of the rest scale. Normal motion must pass it by at least 3 percent,
    /// while reduced motion must come within 1 percent of it and not go over.
    /// </summary>
    [Theory]
    [InlineData(false, 1.03f, 1.2f)]
    [InlineData(true, 0.99f, 1.0001f)]
    public void PopIn_GrowsToItsRestScale_OvershootingUnlessMotionIsReduced(bool reduced, float low, float high)
    {
        using var host = Host();
        host.World.Get<UserSettings>().ReducedMotion = reduced;
        var card = host.World.CreateObject("Card");
        card.LocalScale = new Vector3(2f);
        // Switched off before PopIn is added, so its starting share can be set before the first
        // opening.
        card.SetActive(false);
        var pop = card.Add<PopIn>();
        pop.from = 0.5f;

        card.SetActive(true);
        // Half of the rest scale: 0.5 times 2.
        Assert.Equal(new Vector3(1f), card.LocalScale);
        // Dividing by the rest scale of 2 turns the peak into a share that the bounds can judge.
        float peak = Peak(host, card, 30) / 2f;
        Assert.InRange(peak, low, high);
        Assert.Equal(new Vector3(2f), card.LocalScale);

        // Closed halfway through an opening, it rests at full size and the next opening starts over.
        card.SetActive(false);
        card.SetActive(true);
        host.Step();
        card.SetActive(false);
        Assert.Equal(new Vector3(2f), card.LocalScale);
        card.SetActive(true);
        // Starting at 1 again shows that the rest scale is still 2. Had it been taken from the
        // half-grown card, this opening would start smaller.
        Assert.Equal(new Vector3(1f), card.LocalScale);
    }

    [Fact]
    public void Squash_FlattensAndWidens_ThenSettlesAtRest()
    {
        using var host = Host();
        var pile = host.World.CreateObject("Pile");
        Juice.Squash(pile, Vector3.One);
        float lowest = 1f, widest = 1f;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, pile.LocalScale.Y);
            widest = MathF.Max(widest, pile.LocalScale.X);
        }
        // Frames may fall on either side of the deepest point, so the low only has to reach 80
        // percent of the full squash, with 0.01 of slack below it.
        Assert.InRange(lowest, 1f - Juice.SquashAmount - 0.01f, 1f - Juice.SquashAmount * 0.8f);
        Assert.True(widest > 1f + Juice.SquashAmount * 0.4f);
        Assert.Equal(Vector3.One, pile.LocalScale);
    }

    [Fact]
    public void AMoneyPile_PopsAsItFlies_AndSquashesWhenItLands()
    {
        using var s = new PlayerScene();
        var desk = s.Desk(new Vector3(0, 1, 6), chargePerCustomer: 10, moneyPoints: 5);
        s.Host.Step();
        s.WaitingCustomer(desk);
        desk.Charge();
        // Picks the pile by its being active, as desk money that is not in use stays hidden.
        var pile = s.World.FindAll<Money>().First(m => m.SceneObject.ActiveInHierarchy).SceneObject;
        Assert.True(pile.LocalScale.X < 0.5f);
        float tallest = 0f, flattest = 2f;
        // 55 frames are a little over 0.9 s, long enough for the flight, the landing and the
        // return to rest.
        for (int i = 0; i < 55; i++)
        {
            s.Host.Step();
            tallest = MathF.Max(tallest, pile.LocalScale.Y);
            flattest = MathF.Min(flattest, pile.LocalScale.Y);
        }
        Assert.True(tallest > 1.02f, $"the pile grew to {tallest}");
        Assert.True(flattest < 0.9f, $"the landing flattened the pile to {flattest} only");
        Assert.Equal(Vector3.One, pile.LocalScale);
    }

    [Fact]
    public void TheCoinCounter_SwellsWhileItCounts_AndSettlesAfter()
    {
        using var s = new PlayerScene(store: new Dictionary<string, int> { [PrefsManager.PlayerMoneyKey] = 10 });
        var game = UIManager.GameUI!;
        var coins = game.coinCountText!.SceneObject;
        var desk = s.Desk(new Vector3(0, 1, 6), chargePerCustomer: 40, moneyPoints: 5);
        s.Host.Step();
        s.WaitingCustomer(desk);
        s.Host.StepSeconds(0.6f);
        s.MovePlayer(new Vector3(0, 1, 6));
        // The counter must be at rest before the payment is counted, or the swell measured below
        // could be left over from earlier.
        Assert.Equal(1f, game.CoinScale);

        float largest = 1f;
        string lastText = s.CoinText;
        for (int i = 0; i < 60; i++)
        {
            s.Host.Step();
            // Samples the scale only on frames where the text changed, which ties the swell to the
            // counting itself.
            if (s.CoinText != lastText)
                largest = MathF.Max(largest, coins.LocalScale.X);
            lastText = s.CoinText;
        }
        // The 10 stored at the start plus the 40 charged at the desk.
        Assert.Equal("50", s.CoinText);
        Assert.True(largest > 1.08f, $"the counter swelled to {largest} while counting");
        // Successive pulses must not add up beyond the set limit; the small margin allows for
        // float rounding.
        Assert.True(largest <= game.pulseScale + 1e-4f);
        s.Host.StepSeconds(0.5f);
        Assert.Equal(Vector3.One, coins.LocalScale);
    }

    [Fact]
    public void ReducedMotion_ThinsParticlesToAThird_AndGivesThemBackWhenSwitchedOff()
    {
        using var host = Host();
        var obj = host.World.CreateObject("Sparkles");
        obj.SetActive(false);
        obj.Add<ReducedMotionParticles>();
        var fx = obj.Add<ParticleEffect>();
        fx.BurstCount = 24;
        fx.EmissionRate = 15f;
        // Set before the object is activated, so the thinning applies from its first activation:
        // 24 becomes 8 and 15 becomes 5.
        host.World.Get<UserSettings>().ReducedMotion = true;
        obj.SetActive(true);
        Assert.Equal(8, fx.BurstCount);
        Assert.Equal(5f, fx.EmissionRate);

        host.World.Get<UserSettings>().ReducedMotion = false;
        // The object stays active throughout, so the change of setting has to be noticed during a
        // step. The full values come back exactly, not as rounded thirds multiplied up.
        host.Step();
        Assert.Equal(24, fx.BurstCount);
        Assert.Equal(15f, fx.EmissionRate);
    }
}
