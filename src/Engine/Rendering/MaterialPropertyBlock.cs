namespace BeadBench.Engine;

/// <summary>
/// Per-renderer overrides of material properties (colours and floats by name). A renderer keeps
/// its own copy: <see cref="MeshRenderer.SetPropertyBlock(MaterialPropertyBlock)"/> copies the
/// values in and <see cref="MeshRenderer.GetPropertyBlock(MaterialPropertyBlock)"/> copies them
/// out, so one block object can be reused for many renderers and changing it afterwards does
/// nothing until it is set again. Overrides change how one object looks without a new material,
/// so objects that share a material still share it.
/// </summary>
[Serializable]
public sealed class MaterialPropertyBlock
{
    internal readonly PropertyTable table = new();

    public bool IsEmpty => table.IsEmpty;

    public void SetColor(string name, Color value) => table.SetColor(name, value);

    /// <summary>The named colour, or white when the block does not override it.</summary>
    public Color GetColor(string name) => table.TryGetColor(name, out var c) ? c : Color.White;

    public bool TryGetColor(string name, out Color value) => table.TryGetColor(name, out value);

    public bool HasColor(string name) => table.HasColor(name);

    public void SetFloat(string name, float value) => table.SetFloat(name, value);

    /// <summary>The named float, or 0 when the block does not override it.</summary>
    public float GetFloat(string name) => table.TryGetFloat(name, out var f) ? f : 0f;

    public bool TryGetFloat(string name, out float value) => table.TryGetFloat(name, out value);

    public bool HasFloat(string name) => table.HasFloat(name);

    /// <summary>Removes every override.</summary>
    public void Clear() => table.Clear();

    internal void CopyFrom(MaterialPropertyBlock other) => table.CopyFrom(other.table);
}
