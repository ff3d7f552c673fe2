/*
 * Checks that SetGold adds to the total and stops at the int limits instead of wrapping.
 */
namespace Calendra.Game.Tests.Kit;

public class GeneralInfoTests
{
    [Fact]
    public void SetGold_Adds_AndStopsAtTheEndsOfTheRange()
    {
        var info = new GeneralInfo();
        info.SetGold(5);
        info.SetGold(5);
        Assert.Equal(10, info.GetGold());

        info.SetGold(int.MaxValue);
        Assert.Equal(int.MaxValue, info.GetGold());
        // The first call only brings the total to -1; the second reaches the lower limit.
        info.SetGold(int.MinValue);
        info.SetGold(int.MinValue);
        Assert.Equal(int.MinValue, info.GetGold());
    }
}
