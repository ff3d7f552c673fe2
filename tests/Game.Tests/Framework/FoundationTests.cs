/*
 * Checks three small building blocks: the singleton base class, the cycling list and the
 * preferences manager. Solo is a minimal singleton whose counter shows when creation work runs.
 * The singleton tests create objects in a headless host and read the static Instance, so the order
 * of creation and the life of the host decide the result. The preferences test also reads and
 * writes the host's store directly, to compare it with what the manager reports.
 */
using Calendra.Engine;
using Quillory.Manager;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

internal sealed class Solo : MonoSingleton<Solo>
{
    /// <summary>
    /// Static, so it carries over from one test to the next; a test that reads it must set it to
    /// zero first.
    /// </summary>
    public static int extraWork;

    protected override void OnCreated()
    {
        base.OnCreated();
        extraWork++;
    }
}

public class SingletonTests
{
    [Fact]
    public void FirstCreatedStays_DuplicateRemovesItsComponentOnly()
    {
        using var host = new HeadlessHost();
        Solo.extraWork = 0;
        var sleeping = host.World.CreateObject("sleeping");
        sleeping.SetActive(false);
        // OnCreated does not run on an inactive object, so Instance stays null and the final count
        // of 2 leaves this one out.
        sleeping.Add<Solo>();
        Assert.Null(Solo.Instance);

        var first = host.World.CreateObject("first").Add<Solo>();
        var secondObject = host.World.CreateObject("second");
        secondObject.Add<Solo>();
        host.Step();

        Assert.Same(first, Solo.Instance);
        Assert.Null(secondObject.Get<Solo>());
        Assert.True(SceneObject.IsAlive(secondObject));
        // The subclass's own creation work runs once for the duplicate too.
        Assert.Equal(2, Solo.extraWork);
    }

    [Fact]
    public void DestroyedInstance_CountsAsAbsentAtTheNextRegistration()
    {
        using var host = new HeadlessHost();
        var first = host.World.CreateObject("first").Add<Solo>();
        first.SceneObject.Destroy();
        // The destroy takes effect during this step; the next Solo then registers as the instance
        // instead of being removed as a duplicate.
        host.Step();
        var second = host.World.CreateObject("second").Add<Solo>();
        Assert.Same(second, Solo.Instance);
    }

    [Fact]
    public void NewWorld_ForgetsTheLastWorldsInstance()
    {
        using (var host = new HeadlessHost())
            host.World.CreateObject("a").Add<Solo>();
        using var next = new HeadlessHost();
        Assert.Null(Solo.Instance);
    }
}

public class CyclingListTests
{
    [Fact]
    public void Positions_WrapAndTheIndexOnlyGrows()
    {
        var list = new CyclingList<string>(["A", "B", "C"]);
        Assert.Equal("A", list.GetCurrentElement());
        Assert.Equal("B", list.GetNextElement());
        Assert.Equal(1, list.Index);
        Assert.Equal("C", list.GetNextElement());
        Assert.Equal("A", list.GetNextElement());
        Assert.Equal(3, list.Index);
        // 7 % 3 = 1 gives "B"; looking up a position leaves the index at 3.
        Assert.Equal("B", list.GetElement(7));
        Assert.Equal(3, list.Index);
        list.IncrementIndex();
        Assert.Equal("B", list.GetCurrentElement());
    }

    [Fact]
    public void NegativeIndex_IsRefusedAndChangesNothing()
    {
        var list = new CyclingList<string>(["A", "B", "C"]);
        list.SetIndex(0);
        list.SetIndex(2);
        var error = Assert.Throws<InvalidOperationException>(() => list.SetIndex(-1));
        Assert.Equal("Index cannot be lower than zero", error.Message);
        Assert.Equal("C", list.GetCurrentElement());
    }

    [Fact]
    public void Remove_DoesNotShiftTheIndex_AndTheSourceListIsCopied()
    {
        var source = new List<string> { "A", "B", "C" };
        var list = new CyclingList<string>(source);
        source.Add("D");
        Assert.Equal(3, list.Count);
        Assert.False(list.Remove("Z"));
        list.SetIndex(1);
        Assert.True(list.Remove("A"));
        // Index 1 pointed at "B"; with "A" gone the list is B, C, so the same index now gives "C".
        Assert.Equal("C", list.GetCurrentElement());
    }
}

public class PrefsManagerTests
{
    [Fact]
    public void LevelIndex_IsReadAtCreationAndWrittenAtEveryChange()
    {
        using var host = new HeadlessHost();
        var store = host.World.Services.Store;
        Assert.Equal(0, PrefsManager.GetPlayerMoney());
        // Must be stored before the manager is added, because it reads the index once at creation.
        store.SetInt(PrefsManager.LevelIndexKey, 4);
        var prefs = host.World.CreateObject("prefs").Add<PrefsManager>();
        Assert.Equal(4, prefs.GetLevelIndex());
        prefs.IncrementLevelIndex();
        Assert.Equal(5, store.GetInt(PrefsManager.LevelIndexKey));

        PrefsManager.SetPlayerMoney(250);
        Assert.Equal(250, PrefsManager.GetPlayerMoney());
    }
}
