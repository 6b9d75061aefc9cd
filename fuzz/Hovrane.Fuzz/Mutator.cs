/*
 * Derives a new fuzz input by applying a few random edits in sequence to a copy of a seed. Mutate
 * picks the number of rounds and caps the size, while MutateOnce picks one edit and applies it to
 * the shared list. Every choice comes from the Random passed in, so the same generator state and
 * inputs give the same bytes.
 */
namespace Hovrane.Fuzz;

/// <summary>Makes new inputs from seed inputs: bit flips, byte changes, insertions, deletions, truncation, splicing and dictionary tokens.</summary>
internal sealed class Mutator(Random random, IReadOnlyList<byte[]> dictionary)
{
    private const int MaxLength = 64 * 1024;

    /// <summary>Applies one to eight random mutations to <paramref name="seed"/>, splicing with <paramref name="other"/> at times.</summary>
    public byte[] Mutate(byte[] seed, byte[] other)
    {
        var bytes = new List<byte>(seed);
        var rounds = 1 + random.Next(8);
        for (var r = 0; r < rounds; r++) MutateOnce(bytes, other);
        // The cap applies after the last round, so the list may grow past it in between.
        if (bytes.Count > MaxLength) bytes.RemoveRange(MaxLength, bytes.Count - MaxLength);
        return bytes.ToArray();
    }

    private void MutateOnce(List<byte> bytes, byte[] other)
    {
        // At() picks an existing byte and needs a non-empty list, hence the Count guards below;
        // At(1) may also return Count, which inserts at the end and works on an empty list.
        int At(int extra = 0) => random.Next(bytes.Count + extra);
        // A case whose guard fails falls through to default, as does 9.
        switch (random.Next(10))
        {
            case 0 when bytes.Count > 0:
                bytes[At()] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when bytes.Count > 0:
                bytes[At()] = Interesting();
                break;
            case 2:
                bytes.Insert(At(1), Interesting());
                break;
            case 3 when bytes.Count > 0:
            {
                var start = At();
                // Removes 1 to 16 bytes without passing the end: with 10 bytes and start 7, the
                // length is 1 to 3.
                bytes.RemoveRange(start, random.Next(1, Math.Min(16, bytes.Count - start) + 1));
                break;
            }
            case 4 when bytes.Count > 0:
            {
                var cut = At();
                bytes.RemoveRange(cut, bytes.Count - cut);
                break;
            }
            case 5 when other.Length > 0:
            {
                // Splice: keep a prefix of this input and append a slice of the other.
                var cut = At(1);
                bytes.RemoveRange(cut, bytes.Count - cut);
                var from = random.Next(other.Length);
                // The slice may be empty, which leaves a plain truncation.
                bytes.AddRange(other.AsSpan(from, random.Next(other.Length - from + 1)).ToArray());
                break;
            }
            case 6 when bytes.Count > 0:
            {
                // Duplicate a range in place.
                var start = At();
                var length = random.Next(1, Math.Min(64, bytes.Count - start) + 1);
                bytes.InsertRange(start, bytes.GetRange(start, length));
                break;
            }
            case 7 when dictionary.Count > 0:
                bytes.InsertRange(At(1), dictionary[random.Next(dictionary.Count)]);
                break;
            case 8 when dictionary.Count > 0 && bytes.Count > 0:
            {
                var token = dictionary[random.Next(dictionary.Count)];
                var start = At();
                // Overwrites in place, but near the end the list grows: a 5-byte token at index 8
                // of 10 bytes replaces 2 and leaves 13.
                bytes.RemoveRange(start, Math.Min(token.Length, bytes.Count - start));
                bytes.InsertRange(start, token);
                break;
            }
            default:
                // An empty list stays empty for this round.
                if (bytes.Count > 0) bytes[At()] = (byte)random.Next(256);
                break;
        }
    }

    /// <summary>
    /// Favours boundary values: all bits set, zero and 0 to 3 each get a quarter of the draws, and
    /// the rest are any byte.
    /// </summary>
    private byte Interesting() => random.Next(4) switch
    {
        0 => 0xFF,
        1 => 0x00,
        2 => (byte)random.Next(0, 4),
        _ => (byte)random.Next(256),
    };
}
