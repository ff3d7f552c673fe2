using Calendra.Engine;
using Quillory.Manager;
using Quillory.UI;

namespace Calendra.Game.Tests.Framework;

/// <summary>A salon scene that lacks a manager or a panel the game reaches without a check says which, in one line.</summary>
public class WiringTests
{
    [Fact]
    public void A_scene_missing_parts_names_each_and_a_whole_one_names_none()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var ui = world.CreateObject("UI").Add<UIManager>();
        ui.homeUI = FrameworkScene.Panel<HomeUI>(UiBuild.Canvas(world), "Home");
        world.CreateObject("Prefs").Add<PrefsManager>();

        var missing = SalonWiring.Missing(world);
        Assert.Contains("ObjectPooler", missing);
        Assert.Contains("UIManager.gameUI", missing);
        Assert.Contains("PauseManager", missing);
        Assert.DoesNotContain("PrefsManager", missing);
        Assert.DoesNotContain("UIManager.homeUI", missing);

        var error = Assert.Throws<InvalidOperationException>(() => SalonWiring.Require(world));
        Assert.DoesNotContain('\n', error.Message);
        Assert.Contains("ObjectPooler, ", error.Message);

        // Reached at play time, a missing manager or panel is named too, not skipped.
        Assert.Equal("The salon's scene has no ObjectPooler.", Assert.Throws<InvalidOperationException>(() => ObjectPooler.Required).Message);
        Assert.Equal("The salon's UIManager has no gameUI.", Assert.Throws<InvalidOperationException>(() => UIManager.GameUI).Message);
        Assert.Same(ui.homeUI, UIManager.HomeUI);
    }
}
