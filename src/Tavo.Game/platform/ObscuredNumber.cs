using System.Security.Cryptography;

namespace Tavo.Game.Platform;

/// <summary>
/// The per-process secrets the tamper-resistant holders mix their values with. Drawn once when the
/// program starts and never written again, so a memory editor cannot find a counter by searching for
/// its plain value and cannot forge a changed one without knowing both keys.
/// </summary>
internal static class ObscuredKeys
{
    public static readonly int Value = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    public static readonly int Check = RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

    /// <summary>A check value that changes in many bits for any one-bit change of the hidden value.</summary>
    public static int CheckOf(int hidden)
    {
        unchecked
        {
            var h = (uint)(hidden ^ Check);
            h ^= h >> 16;
            h *= 0x7feb352d;
            h ^= h >> 15;
            h *= 0x846ca68b;
            h ^= h >> 16;
            return (int)h;
        }
    }
}

/// <summary>
/// A 32-bit integer kept XOR-ed with a per-process key beside a check value. A read that finds the check
/// broken (the memory was changed behind the holder's back) reports a tamper and reads as 0 from then on.
/// </summary>
public sealed class ObscuredInt
{
    private readonly Action onTamper;
    private int hidden;
    private int check;

    /// <param name="onTamper">Told once per broken read; the game quits on it.</param>
    public ObscuredInt(Action onTamper, int value = 0)
    {
        ArgumentNullException.ThrowIfNull(onTamper);
        this.onTamper = onTamper;
        Value = value;
    }

    public int Value
    {
        get
        {
            if (ObscuredKeys.CheckOf(hidden) != check)
            {
                Value = 0;
                onTamper();
                return 0;
            }

            return hidden ^ ObscuredKeys.Value;
        }

        set
        {
            hidden = value ^ ObscuredKeys.Value;
            check = ObscuredKeys.CheckOf(hidden);
        }
    }
}

/// <summary>A 32-bit float held the same way as <see cref="ObscuredInt"/>, through its bit pattern.</summary>
public sealed class ObscuredFloat
{
    private readonly ObscuredInt bits;

    public ObscuredFloat(Action onTamper, float value = 0f) =>
        bits = new ObscuredInt(onTamper, BitConverter.SingleToInt32Bits(value));

    public float Value
    {
        get => BitConverter.Int32BitsToSingle(bits.Value);
        set => bits.Value = BitConverter.SingleToInt32Bits(value);
    }
}
