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
    private static readonly object _gate = new();
    private static Type[] _types = new Type[64];
    private static volatile int _count;

    /// <summary>How many classes have a number so far.</summary>
    internal static int Count => _count;

    /// <summary>The class's number, the same for every behaviour of that class in the process.</summary>
    internal static int SlotOf(Type type) => _slots.TryGetValue(type, out int slot) ? slot : Assign(type);

    /// <summary>The classes numbered so far, by number (the first <see cref="Count"/> entries).</summary>
    internal static Type[] Types => _types;

    /// <summary>The bit a class sets in its object's and ancestors' kinds (see SceneObject).</summary>
    internal static ulong Bit(int slot) => 1UL << (slot & 63);

    private static int Assign(Type type)
    {
        lock (_gate)
        {
            if (_slots.TryGetValue(type, out int slot))
                return slot;
            slot = _count;
            if (slot == _types.Length)
                Array.Resize(ref _types, slot * 2);
            _types[slot] = type;
            _slots[type] = slot;
            _count = slot + 1;
            return slot;
        }
    }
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

    // One object, swapped whole, so a thread never reads a mask with another mask's count.
    private static MaskAt _mask = new(0, 0);

    /// <summary>
    /// The bits of every class numbered so far that is a T: a subtree whose kinds share none
    /// of them holds no T, and a search need not go into it.
    /// </summary>
    internal static ulong Mask
    {
        get
        {
            var known = Volatile.Read(ref _mask);
            int count = BehaviourTypes.Count;
            return known.Count == count ? known.Bits : Widen(count);
        }
    }

    private static ulong Widen(int count)
    {
        var types = BehaviourTypes.Types;
        ulong bits = 0;
        for (int slot = 0; slot < count; slot++)
        {
            if (typeof(T).IsAssignableFrom(types[slot]))
                bits |= BehaviourTypes.Bit(slot);
        }
        Volatile.Write(ref _mask, new MaskAt(bits, count));
        return bits;
    }

    private sealed record MaskAt(ulong Bits, int Count);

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
