using System.Numerics;
using Quillory.Utility;

namespace Calendra.Game.Tests.Framework;

/// <summary>
/// The caches' comparison: equal only bit for bit, whatever the size. A change in any one
/// float of a value (its last one included) is seen; 0 and -0 differ; a NaN equals itself.
/// </summary>
public class SameBitsTests
{
    [Fact]
    public void A_change_in_any_float_of_a_value_is_seen()
    {
        for (int i = 0; i < 16; i++)
        {
            var m = new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
            var changed = m;
            changed[i / 4, i % 4] += 0.5f;
            Assert.True(SameBits.Of(m, m));
            Assert.False(SameBits.Of(m, changed), $"matrix element {i}");
        }
        for (int i = 0; i < 4; i++)
        {
            var q = new Quaternion(1, 2, 3, 4);
            var changed = q;
            changed[i] = -changed[i];
            Assert.False(SameBits.Of(q, changed), $"rotation part {i}");
        }
        for (int i = 0; i < 3; i++)
        {
            var v = new Vector3(1, 2, 3);
            var changed = v;
            changed[i] = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(changed[i]) + 1);
            Assert.True(SameBits.Of(v, new Vector3(1, 2, 3)));
            Assert.False(SameBits.Of(v, changed), $"vector part {i}, one step of the last bit");
        }
        Assert.False(SameBits.Of(new Vector2(1, 2), new Vector2(1, 3)));
        Assert.False(SameBits.Of(new Vector4(1, 2, 3, 4), new Vector4(1, 2, 3, 5)));
    }

    [Fact]
    public void Zero_and_minus_zero_differ_and_a_nan_equals_itself()
    {
        Assert.False(SameBits.Of(0f, -0f));
        Assert.True(SameBits.Of(float.NaN, float.NaN));
        Assert.False(SameBits.Of(new Vector3(0f, 1f, 0f), new Vector3(0f, 1f, -0f)));
        // An odd size takes the general path.
        Assert.True(SameBits.Of((1f, 2f, 3f, 4f, 5f), (1f, 2f, 3f, 4f, 5f)));
        Assert.False(SameBits.Of((1f, 2f, 3f, 4f, 5f), (1f, 2f, 3f, 4f, 6f)));
    }
}
