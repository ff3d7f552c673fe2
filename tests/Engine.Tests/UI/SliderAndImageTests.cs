/*
 * Checks how a slider stores and reports its value, and which part of an image a linear fill
 * keeps. Slider tests build a bar through MakeBar, write Value or MaxValue, then read back the
 * stored value, the fill and the change events. The image test sets a method, an origin and an
 * amount, then reads the filled rectangle in local units.
 */
using System.Numerics;

namespace Calendra.Engine.Tests.UI;

public class SliderAndImageTests
{
    private static UiSlider MakeBar(HeadlessHost host, float min, float max)
    {
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        return UiBuild.Slider(canvas, "level", Vector2.Zero, new Vector2(400, 40), min, max, Vector4.One, Vector4.One);
    }

    /// <summary>
    /// With whole numbers on, 1.5 and 2.4 both store 2. Half-up and half-to-even rounding agree on
    /// 1.5, so these rows do not tell them apart.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, false, 5f, 3f)]
    [InlineData(0f, 3f, false, -1f, 0f)]
    [InlineData(0f, 3f, false, 1.25f, 1.25f)]
    [InlineData(0f, 3f, true, 1.5f, 2f)]
    [InlineData(0f, 3f, true, 2.4f, 2f)]
    [InlineData(1f, 1f, false, 7f, 1f)]
    [InlineData(3f, 0f, false, 5f, 3f)] // a range given backwards still clamps
    public void Value_IsClampedIntoTheRange(float min, float max, bool whole, float set, float expected)
    {
        using var host = new HeadlessHost();
        var bar = MakeBar(host, min, max);
        bar.WholeNumbers = whole;
        bar.Value = set;
        Assert.Equal(expected, bar.Value);
    }

    [Fact]
    public void Fill_FollowsTheValue_AndAShrinkingMaximumReclampsIt()
    {
        using var host = new HeadlessHost();
        var bar = MakeBar(host, 0, 4);
        var changes = new List<float>();
        bar.OnValueChanged += changes.Add;

        bar.Value = 1;
        Assert.Equal(0.25f, bar.Fill!.FillAmount);
        bar.Value = 4;
        // The value of 4 no longer fits, so lowering the maximum pulls it to 2 and raises a third
        // change event.
        bar.MaxValue = 2;

        Assert.Equal(2f, bar.Value);
        Assert.Equal(1f, bar.Fill.FillAmount);
        Assert.Equal([1f, 4f, 2f], changes);
    }

    [Fact]
    public void NotANumber_IsRefusedWithOneLine()
    {
        using var host = new HeadlessHost();
        var bar = MakeBar(host, 0, 3);
        bar.Value = 2;
        // Capture starts after the valid write, so the single line expected below comes from the
        // NaN write.
        using var log = Log.Capture();

        bar.Value = float.NaN;

        Assert.Equal(2f, bar.Value);
        Assert.Contains("not a number", Assert.Single(log.Texts));
    }

    /// <summary>
    /// The 100 by 20 image is centred on its origin, spanning -50 to 50 and -10 to 10. A fill of
    /// 0.2 keeps 20 units across or 4 units up, so Top leaves y from 6 to 10.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -50f, -10f, -30f, 10f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 30f, -10f, 50f, 10f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, -50f, -10f, 50f, -6f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, -50f, 6f, 50f, 10f)]
    public void LinearFill_KeepsTheFilledPartFromItsOrigin(FillMethod method, FillOrigin origin, float minX, float minY, float maxX, float maxY)
    {
        using var host = new HeadlessHost();
        var canvas = UiBuild.Canvas(host.World).SceneObject;
        var image = UiBuild.Image(canvas, "bar", Vector2.Zero, new Vector2(100, 20), Vector4.One);
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = 1.2f;
        Assert.Equal(1f, image.FillAmount);
        image.FillAmount = 0.2f;

        var (min, max) = image.GetFillLocalRect();

        Assert.Equal(new Vector2(minX, minY), min);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }
}
