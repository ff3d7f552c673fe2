namespace Calendra.Engine.Tests.Scene;

/// <summary>Two worlds in one process keep their own state, whichever ran last.</summary>
public class TwoWorldsTests
{
    private sealed class Counter : IPerWorld<Counter>, IDisposable
    {
        public static int Made;

        public World? Owner { get; private init; }

        public int Count { get; set; }

        public bool Disposed { get; private set; }

        public static Counter Create(World world)
        {
            Made++;
            return new Counter { Owner = world };
        }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void PerWorldState_IsMadeOncePerWorld_KeptApart_AndDisposedWithItsWorld()
    {
        Counter.Made = 0;
        var first = new World(1);
        var second = new World(2);
        Assert.Null(first.Peek<Counter>());

        first.Get<Counter>().Count = 3;
        second.Get<Counter>().Count = 5;
        first.Get<Counter>().Count++;

        Assert.Equal(2, Counter.Made);
        Assert.Equal(4, first.Get<Counter>().Count);
        Assert.Equal(5, second.Get<Counter>().Count);
        Assert.Same(first, first.Get<Counter>().Owner);

        var kept = first.Get<Counter>();
        first.Dispose();
        Assert.True(kept.Disposed);
        Assert.False(second.Get<Counter>().Disposed);
        Assert.Throws<ObjectDisposedException>(() => first.Get<Counter>());
        second.Dispose();
    }
}
