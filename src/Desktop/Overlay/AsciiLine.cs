namespace BeadBench.Desktop.Overlay;

/// <summary>
/// A reusable zero-terminated ASCII line for Raylib's text calls, so overlays that change every
/// frame write numbers into a fixed buffer instead of building strings.
/// </summary>
internal sealed unsafe class AsciiLine
{
    private readonly sbyte[] buffer;
    private int length;

    public AsciiLine(int capacity = 96) => buffer = new sbyte[capacity + 1];

    public AsciiLine Clear()
    {
        length = 0;
        buffer[0] = 0;
        return this;
    }

    public AsciiLine Append(string text)
    {
        foreach (char c in text)
        {
            Put(c < 128 ? c : '?');
        }

        return this;
    }

    public AsciiLine Append(long value)
    {
        if (value < 0)
        {
            Put('-');
            value = -value;
        }

        Span<char> digits = stackalloc char[20];
        int n = 0;
        do
        {
            digits[n++] = (char)('0' + value % 10);
            value /= 10;
        }
        while (value > 0 && n < digits.Length);

        while (n > 0)
        {
            Put(digits[--n]);
        }

        return this;
    }

    /// <summary>Appends a non-negative number with the given decimals (rounded).</summary>
    public AsciiLine Append(double value, int decimals)
    {
        if (!double.IsFinite(value))
        {
            return Append("-");
        }

        long scale = 1;
        for (int i = 0; i < decimals; i++)
        {
            scale *= 10;
        }

        long scaled = (long)Math.Round(Math.Abs(value) * scale);
        if (value < 0)
        {
            Put('-');
        }

        Append(scaled / scale);
        if (decimals > 0)
        {
            Put('.');
            long fraction = scaled % scale;
            for (long d = scale / 10; d > 0; d /= 10)
            {
                Put((char)('0' + fraction / d % 10));
            }
        }

        return this;
    }

    public void Draw(int x, int y, int fontSize, Raylib_cs.Color color)
    {
        fixed (sbyte* p = buffer)
        {
            Raylib_cs.Raylib.DrawText(p, x, y, fontSize, color);
        }
    }

    /// <summary>
    /// Draws a line of tab-separated cells, cell i from <paramref name="left"/> + columns[i] (the
    /// first cell from <paramref name="x"/>), so a table lines up in a proportional font.
    /// </summary>
    public void Draw(int x, int left, int y, int fontSize, Raylib_cs.Color color, int[] columns)
    {
        fixed (sbyte* p = buffer)
        {
            int start = 0;
            int cell = 0;
            for (int i = 0; i <= length; i++)
            {
                if (i < length && buffer[i] != '\t')
                {
                    continue;
                }

                // The tab ends the cell for the draw call, and is put back after it.
                sbyte end = buffer[i];
                buffer[i] = 0;
                int cellX = cell == 0 ? x : left + columns[Math.Min(cell, columns.Length - 1)];
                Raylib_cs.Raylib.DrawText(p + start, cellX, y, fontSize, color);
                buffer[i] = end;
                start = i + 1;
                cell++;
            }
        }
    }

    public int Measure(int fontSize)
    {
        fixed (sbyte* p = buffer)
        {
            return Raylib_cs.Raylib.MeasureText(p, fontSize);
        }
    }

    public override string ToString()
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++)
        {
            chars[i] = (char)buffer[i];
        }

        return new string(chars);
    }

    private void Put(char c)
    {
        if (length < buffer.Length - 1)
        {
            buffer[length++] = (sbyte)c;
            buffer[length] = 0;
        }
    }
}
