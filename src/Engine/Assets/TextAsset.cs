using System.Text;

namespace BeadBench.Engine;

/// <summary>A text or JSON file held by an asset bundle: its name inside the bundle and its content.</summary>
public sealed class TextAsset
{
    private readonly byte[] bytes;
    private string? text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public string Name { get; }

    /// <summary>The content as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => text ??= new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');

    public ReadOnlySpan<byte> Bytes => bytes;
}
