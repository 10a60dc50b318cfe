using System.Text;

namespace BeadBench.Fuzz;

/// <summary>
/// Turns a seed into a damaged variant, the way files get damaged and hostile inputs are made:
/// flipped bits, odd bytes, cut, doubled or spliced stretches, and tokens that break text
/// formats (invalid UTF-8, lone surrogate escapes, byte-order marks, huge numbers, path steps).
/// Deterministic for a given <see cref="Random"/>, so a seed number reproduces a run.
/// </summary>
public sealed class Mutator
{
    /// <summary>Inputs never grow past this, so one input stays a fraction of a second of work.</summary>
    public const int MaxLength = 256 * 1024;

    private static readonly byte[] interestingBytes = [0x00, 0x01, 0x0A, 0x0D, 0x20, 0x22, 0x23, 0x2E, 0x2F, 0x3C, 0x3D, 0x3E, 0x5B, 0x5C, 0x5D, 0x7B, 0x7D, 0x7F, 0x80, 0xBF, 0xC0, 0xC3, 0xED, 0xEF, 0xF0, 0xF4, 0xF8, 0xFE, 0xFF];

    private static readonly byte[][] tokens =
    [
        .. new[]
        {
            "\\ud800", "\\udfff", "\\u0000", "\\\"", "\"", "\\", "{", "}", "[", "]", ",", ":", "=", "#",
            "null", "true", "false", "NaN", "-Infinity", "1e309", "-0", "2147483647", "2147483648",
            "-2147483649", "99999999999999999999", "0x7FFFFFFF", "3.4028236E+38",
            "..", "../", "../../", "/", "//", "./", "~", "*", "?", "\t", "\r\n", "\n\n",
            "<", ">", "</", "<b>", "</b>", "<color=#FF00FF>", "</color>", "<size=999999999>", "<sprite=2147483648>",
            "{\"a\":1,\"a\":2}", "\"values\"", "\"type\"", "\"value\"", "\"int\"", "\"float\"", "\"string\"",
            "[rows]", "[colors]", "[pet]", "name =", "finding =", "location =", "#GGGGGG", "#12345",
        }.Select(Encoding.UTF8.GetBytes),
        [0xEF, 0xBB, 0xBF],
        [0xFE],
        [0xC3],
        [0xED, 0xA0, 0x80],
        [0xF4, 0x90, 0x80, 0x80],
        [0xC0, 0x80],
        [0x00],
    ];

    private readonly Random random;

    public Mutator(Random random)
    {
        this.random = random;
    }

    /// <summary>One to four mutations of <paramref name="seed"/>; <paramref name="other"/> is used for splicing.</summary>
    public byte[] Mutate(byte[] seed, byte[] other)
    {
        var data = new List<byte>(seed.Length > MaxLength ? seed.AsSpan(0, MaxLength).ToArray() : seed);
        var rounds = 1 + random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            MutateOnce(data, other);
        }

        if (data.Count > MaxLength)
        {
            data.RemoveRange(MaxLength, data.Count - MaxLength);
        }

        return [.. data];
    }

    private void MutateOnce(List<byte> data, byte[] other)
    {
        var at = data.Count == 0 ? 0 : random.Next(data.Count);
        switch (random.Next(11))
        {
            case 0 when data.Count > 0:
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when data.Count > 0:
                data[at] = interestingBytes[random.Next(interestingBytes.Length)];
                break;
            case 2:
                data.Insert(at, interestingBytes[random.Next(interestingBytes.Length)]);
                break;
            case 3 when data.Count > 0:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(16)));
                break;
            case 4:
            case 5:
                data.InsertRange(at, tokens[random.Next(tokens.Length)]);
                break;
            case 6 when data.Count > 0:
                // A torn write: the file ends part-way.
                data.RemoveRange(at, data.Count - at);
                break;
            case 7 when data.Count > 0:
            {
                var length = Math.Min(data.Count - at, 1 + random.Next(64));
                var chunk = data.GetRange(at, length);
                var copies = 1 + random.Next(3);
                for (var i = 0; i < copies; i++)
                {
                    data.InsertRange(at, chunk);
                }

                break;
            }

            case 8 when other.Length > 0:
            {
                // Splice in a stretch of another seed: structure from one file inside another.
                var from = random.Next(other.Length);
                var length = Math.Min(other.Length - from, 1 + random.Next(256));
                data.InsertRange(at, new ArraySegment<byte>(other, from, length));
                break;
            }

            case 9:
            {
                // A long run of one byte or token: finds work that grows faster than the input.
                var unit = random.Next(2) == 0 ? [interestingBytes[random.Next(interestingBytes.Length)]] : tokens[random.Next(tokens.Length)];
                var count = random.Next(8) == 0 ? 1 << (10 + random.Next(6)) : 1 + random.Next(256);
                var run = new List<byte>(unit.Length * count);
                for (var i = 0; i < count && run.Count < MaxLength; i++)
                {
                    run.AddRange(unit);
                }

                data.InsertRange(at, run);
                break;
            }

            case 10 when data.Count > 1:
            {
                // Swap two stretches: lines and fields in the wrong order.
                var a = random.Next(data.Count);
                var b = random.Next(data.Count);
                (data[a], data[b]) = (data[b], data[a]);
                break;
            }

            default:
                data.Insert(at, (byte)random.Next(256));
                break;
        }
    }
}
