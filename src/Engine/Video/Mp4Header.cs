/*
 * Finds how long a video runs by walking the boxes of an MP4 stream, reading only box headers and
 * the few fields it needs. ReadDuration starts FindDuration at the top level, which calls itself
 * once for the inside of "moov" and hands "mvhd" to ReadMovieHeader. All three share one small
 * buffer and the stream's position, so the stream must be seekable. Malformed or truncated data
 * gives null, while I/O exceptions reach the caller.
 */
using System.Buffers.Binary;

namespace BeadBench.Engine;

/// <summary>
/// Reads a video's duration from an MP4 (ISO media) file's movie header box ("moov"/"mvhd"),
/// seeking from box to box so a header at the end of a large file costs a few reads.
/// </summary>
internal static class Mp4Header
{
    /// <summary>The duration in seconds, or null when the file has no readable movie header.</summary>
    public static double? ReadDuration(Stream stream)
    {
        Span<byte> header = stackalloc byte[16];
        return FindDuration(stream, 0, stream.Length, header, depth: 0);
    }

    private static double? FindDuration(Stream stream, long start, long end, Span<byte> buffer, int depth)
    {
        long position = start;
        while (position + 8 <= end)
        {
            stream.Position = position;
            if (stream.ReadAtLeast(buffer[..8], 8, throwOnEndOfStream: false) < 8)
            {
                return null;
            }

            // Size and type must be taken now, because the extended size read below overwrites the
            // same buffer bytes.
            long size = BinaryPrimitives.ReadUInt32BigEndian(buffer);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(buffer[4..]);
            long headerSize = 8;
            if (size == 1)
            {
                if (stream.ReadAtLeast(buffer[..8], 8, throwOnEndOfStream: false) < 8)
                {
                    return null;
                }

                size = (long)BinaryPrimitives.ReadUInt64BigEndian(buffer);
                headerSize = 16;
            }
            else if (size == 0)
            {
                // Size 0 means the box runs to the end of the enclosing range.
                size = end - position;
            }

            // A size smaller than its own header would stall the walk or move it backwards.
            if (size < headerSize || position + size > end)
            {
                return null;
            }

            if (type == Tag("moov") && depth == 0)
            {
                // The first "moov" decides the result; later boxes are not tried if it has no
                // usable "mvhd".
                return FindDuration(stream, position + headerSize, position + size, buffer, depth + 1);
            }

            if (type == Tag("mvhd") && depth == 1)
            {
                return ReadMovieHeader(stream, size - headerSize, buffer);
            }

            position += size;
        }

        return null;
    }

    /// <summary>
    /// Expects the stream just past the box header; length counts the payload only, at least
    /// 4+8+4+4 = 20 bytes, or 4+16+4+8 = 32 for version 1.
    /// </summary>
    private static double? ReadMovieHeader(Stream stream, long length, Span<byte> buffer)
    {
        // version (1), flags (3); version 0: created, modified, timescale, duration as 32-bit;
        // version 1: created and modified 64-bit, timescale 32-bit, duration 64-bit.
        if (length < 20 || stream.ReadAtLeast(buffer[..4], 4, throwOnEndOfStream: false) < 4)
        {
            return null;
        }

        int version = buffer[0];
        uint timescale;
        ulong duration;
        if (version == 1)
        {
            if (length < 32)
            {
                return null;
            }

            stream.Position += 16;
            if (stream.ReadAtLeast(buffer[..12], 12, throwOnEndOfStream: false) < 12)
            {
                return null;
            }

            timescale = BinaryPrimitives.ReadUInt32BigEndian(buffer);
            duration = BinaryPrimitives.ReadUInt64BigEndian(buffer[4..]);
        }
        else
        {
            stream.Position += 8;
            if (stream.ReadAtLeast(buffer[..8], 8, throwOnEndOfStream: false) < 8)
            {
                return null;
            }

            timescale = BinaryPrimitives.ReadUInt32BigEndian(buffer);
            duration = BinaryPrimitives.ReadUInt32BigEndian(buffer[4..]);
        }

        // Zero or all-ones durations count as unknown, and a zero timescale could not be divided
        // by.
        if (timescale == 0 || duration == 0 || duration == uint.MaxValue || duration == ulong.MaxValue)
        {
            return null;
        }

        // Timescale is units per second: 12500 at 1000 gives 12.5.
        return duration / (double)timescale;
    }

    /// <summary>
    /// Packs the first character highest to match the big-endian type read: "moov" becomes
    /// 0x6D6F6F76.
    /// </summary>
    private static uint Tag(string fourCc)
        => (uint)fourCc[0] << 24 | (uint)fourCc[1] << 16 | (uint)fourCc[2] << 8 | fourCc[3];
}
