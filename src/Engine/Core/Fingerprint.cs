using System.Numerics;

namespace Engine;

/// <summary>FNV-1a over the bits of values, a byte at a time: a fingerprint that is the same in every run.</summary>
public static class Fingerprint
{
    public const ulong Start = 14695981039346656037UL;

    public static ulong Mix(ulong hash, uint bits)
    {
        for (int b = 0; b < 4; b++)
        {
            hash ^= (bits >> (8 * b)) & 0xFF;
            hash *= 1099511628211UL;
        }
        return hash;
    }

    public static ulong Mix(ulong hash, ulong bits) => Mix(Mix(hash, (uint)bits), (uint)(bits >> 32));

    public static ulong Mix(ulong hash, float value) => Mix(hash, BitConverter.SingleToUInt32Bits(value));

    public static ulong Mix(ulong hash, Vector3 v) => Mix(Mix(Mix(hash, v.X), v.Y), v.Z);
}
