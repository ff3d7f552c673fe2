/*
 * Checks that a world lists its frame systems in a fixed order, with systems added by the caller
 * after the built-in ones. One is added before the built-in systems are touched and one after, so
 * neither early adding nor the order of first use may show in the list.
 */
namespace Calendra.Engine.Tests.Scene;

/// <summary>The engine's systems step in their fixed places, whichever the scene needed first.</summary>
public class SystemOrderTests
{
    /// <summary>
    /// The steps are empty because only the instances' places in the list matter.
    /// </summary>
    private sealed class Added : IFrameSystem, IFixedStepSystem
    {
        public void Frame(float deltaSeconds)
        {
        }

        public void FixedStep(float deltaSeconds)
        {
        }
    }

    [Theory]
    [InlineData("ui animation assets")]
    [InlineData("assets ui animation")]
    [InlineData("animation assets ui")]
    public void Frame_systems_step_assets_animation_ui_then_the_added_ones_in_any_order_of_first_use(string firstUse)
    {
        using var world = new World();
        var added = new Added();
        world.AddFrameSystem(added);
        foreach (var name in firstUse.Split(' '))
        {
            _ = name switch
            {
                "ui" => (object)world.Ui,
                "animation" => world.Animation,
                _ => world.Assets,
            };
        }
        var later = new Added();
        world.AddFrameSystem(later);

        Assert.Equal<object>([world.Assets, world.Animation, world.Ui, added, later], world.FrameSystems);

        world.RemoveFrameSystem(added);
        Assert.Equal<object>([world.Assets, world.Animation, world.Ui, later], world.FrameSystems);
    }
}
