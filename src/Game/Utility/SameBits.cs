using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Quillory.Utility;

/// <summary>
/// Whether two values are the same bit for bit (so 0 and -0 differ, and a NaN equals itself):
/// what a cache compares its inputs with, so a kept result is exactly what working it out again
/// would give. The sizes of a float, a vector, a rotation and a matrix compare in a few
/// instructions; caches call this many times a frame.
/// </summary>
public static class SameBits
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Of<T>(in T a, in T b) where T : unmanaged
    {
        ref byte x = ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in a));
        ref byte y = ref Unsafe.As<T, byte>(ref Unsafe.AsRef(in b));
        // The size is a constant for each T, so all but one branch fall away.
        if (Unsafe.SizeOf<T>() == 4)
            return Unsafe.ReadUnaligned<uint>(ref x) == Unsafe.ReadUnaligned<uint>(ref y);
        if (Unsafe.SizeOf<T>() == 8)
            return Unsafe.ReadUnaligned<ulong>(ref x) == Unsafe.ReadUnaligned<ulong>(ref y);
        if (Unsafe.SizeOf<T>() == 12)
            return Unsafe.ReadUnaligned<ulong>(ref x) == Unsafe.ReadUnaligned<ulong>(ref y)
                && Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref x, 8)) == Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref y, 8));
        if (Unsafe.SizeOf<T>() == 16)
            return Vector128.LoadUnsafe(ref x) == Vector128.LoadUnsafe(ref y);
        if (Unsafe.SizeOf<T>() == 64)
            return Vector128.LoadUnsafe(ref x) == Vector128.LoadUnsafe(ref y)
                && Vector128.LoadUnsafe(ref x, 16) == Vector128.LoadUnsafe(ref y, 16)
                && Vector128.LoadUnsafe(ref x, 32) == Vector128.LoadUnsafe(ref y, 32)
                && Vector128.LoadUnsafe(ref x, 48) == Vector128.LoadUnsafe(ref y, 48);
        return MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
    }
}
