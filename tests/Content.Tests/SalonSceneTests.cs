using Calendra.Engine;
using Quillory.Manager;

namespace Calendra.Content.Tests;

public class SalonSceneTests
{
    [Fact]
    public void Level_one_loads_starts_and_a_filled_station_gets_a_customer()
    {
        using var run = new SalonRun();
        Assert.NotNull(LevelManager.CurrentLevel);
        Assert.True(UIManager.HomeUI!.SceneObject.ActiveSelf);
        UIManager.HomeUI.SceneObject.Get<UiButton>()!.Click();
        Assert.True(GameManager.IsPlaying);
        run.Seconds(6f);
        var customers = run.World.FindAll<Customer>();
        Assert.NotEmpty(customers);
        Assert.Equal([], run.logs.Errors.ToList());
    }
}
