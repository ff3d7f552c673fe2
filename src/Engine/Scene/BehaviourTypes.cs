using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Calendra.Engine;

/// <summary>
/// Answers "is this behaviour a T" from a small table per T instead of the runtime's general
/// cast. Behaviour searches (<see cref="SceneObject.Get{T}"/>, the searches of a subtree or of
/// the whole world) are shared code for every class T, where each test is a lookup in the
/// runtime's cast cache; the camera's twice-a-second scan of the salon makes thousands of them.
/// Here each behaviour class has a number, given once for the process, and each T keeps what
/// it learned about each number: an array read. The answer is the runtime's own (<c>is T</c>),
/// learned the first time a class is met.
/// </summary>
internal static class BehaviourTypes
{
    private static readonly ConcurrentDictionary<Type, int> _slots = new();
    private static int _count;

    /// <summary>The class's number, the same for every behaviour of that class in the process.</summary>
    internal static int SlotOf(Type type) => _slots.GetOrAdd(type, static _ => Interlocked.Increment(ref _count) - 1);
}

/// <summary>What T has learned of each behaviour class: 1 a T, -1 not, 0 not met yet.</summary>
internal static class BehaviourMatch<T> where T : class
{
    // Worlds on other threads (the editor's estimate) share this. A lost write only means a
    // class is learned again; an answer once written is the same whoever wrote it.
    private static sbyte[] _known = new sbyte[64];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Is(Behaviour b)
    {
        var known = _known;
        int slot = b.TypeSlot;
        if ((uint)slot < (uint)known.Length)
        {
            sbyte k = known[slot];
            if (k != 0)
                return k > 0;
        }
        return Learn(b, slot);
    }

    private static bool Learn(Behaviour b, int slot)
    {
        bool yes = b is T;
        var known = _known;
        if (slot >= known.Length)
        {
            var grown = new sbyte[Math.Max(known.Length * 2, slot + 1)];
            known.CopyTo(grown, 0);
            known = grown;
        }
        known[slot] = yes ? (sbyte)1 : (sbyte)-1;
        _known = known;
        return yes;
    }
}
