/*
 * Produces one damaged copy of a byte array per call, choosing among seven kinds of damage. Every
 * choice comes from the caller's Random, so a seeded run repeats exactly.
 */
namespace Hearthvale.Tests.Persistence;

/// Damage of the kinds a bad disk, a cut copy or a careless edit does to a file. The benchmark runs it for longer.
internal static class SaveMutations
{
    private static readonly int[] Boundaries = { 0, -1, 1, int.MaxValue, int.MinValue, 0x7F, 0x80, 0xFF, 1_000_001, 65_536 };

    /// <summary>
    /// Works on a copy, so callers can reuse the same input for many rounds. The input must hold at
    /// least one byte, as several branches index into it.
    /// </summary>
    public static byte[] Mutate(byte[] whole, Random rng)
    {
        var b = (byte[])whole.Clone();
        switch (rng.Next(7))
        {
            case 0:
                // Changes one to three bytes. A random value may equal the old one, so the result
                // can be identical to the input.
                for (int n = rng.Next(1, 4); n > 0; n--) b[rng.Next(b.Length)] = (byte)rng.Next(256);
                return b;
            case 1:
                b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            case 2:
                // The cut length runs from 0 to one less than the whole, so at least one byte is
                // lost.
                return b[..rng.Next(b.Length)];
            case 3:
            {
                // Removes up to 16 bytes, capped at the end of the array: starting at the last
                // byte, only that one goes.
                int at = rng.Next(b.Length), n = Math.Min(rng.Next(1, 17), b.Length - at);
                return b[..at].Concat(b[(at + n)..]).ToArray();
            }
            case 4:
            {
                int at = rng.Next(b.Length);
                var extra = new byte[rng.Next(1, 9)];
                rng.NextBytes(extra);
                return b[..at].Concat(extra).Concat(b[at..]).ToArray();
            }
            case 5:
            {
                int at = rng.Next(b.Length), n = Math.Min(rng.Next(1, 33), b.Length - at);
                // Repeats a run of up to 32 bytes directly after itself.
                return b[..(at + n)].Concat(b[at..(at + n)]).Concat(b[(at + n)..]).ToArray();
            }
            default:
            {
                // Leaves room for a four-byte integer: with 100 bytes the start is at most 95,
                // filling 95 to 98. An array under four bytes stays unchanged, as TryWriteBytes
                // then returns false.
                int at = rng.Next(Math.Max(1, b.Length - 4));
                BitConverter.TryWriteBytes(b.AsSpan(at), Boundaries[rng.Next(Boundaries.Length)]);
                return b;
            }
        }
    }
}
