using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.
/// <para><see cref="SharedMaterial"/>/<see cref="SharedMaterials"/> are the assets themselves:
/// changing one changes every object that uses it. <see cref="Material"/>/<see cref="Materials"/>
/// give this renderer private copies, made on first access and reused afterwards, so later
/// changes touch only this object. Property blocks override single colours and floats without
/// making any copy.</para>
/// <para>Every enabled renderer on an active object is listed in <see cref="Active"/>, which the
/// desktop renderer walks each frame without allocating.</para>
/// </summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> active = new(256);

    private Material?[] materials = [];
    private MaterialPropertyBlock? block;
    private MaterialPropertyBlock?[] slotBlocks = [];

    [NonSerialized] private MeshFilter? filter;
    [NonSerialized] private int activeIndex = -1;

    /// <summary>Enabled renderers on active scene objects, in no particular order.</summary>
    public static IReadOnlyList<MeshRenderer> Active => active;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The mesh of this object's <see cref="MeshFilter"/>, or null when there is none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (filter is null || filter.IsDestroyed)
            {
                filter = GetComponent<MeshFilter>();
            }

            return filter?.Mesh;
        }
    }

    /// <summary>Number of material slots.</summary>
    public int MaterialCount => materials.Length;

    /// <summary>The first material slot as the shared asset (null when the renderer has none).</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set => SetSharedMaterial(0, value);
    }

    /// <summary>A copy of the slot array; assigning copies the given array in (its length sets the slot count).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set => materials = value is null ? [] : (Material?[])value.Clone();
    }

    /// <summary>
    /// This renderer's own copy of the first material, made on first access. Assigning puts the
    /// given material into the first slot as it is (no copy).
    /// </summary>
    public Material Material
    {
        get
        {
            if (materials.Length == 0)
            {
                materials = new Material?[1];
            }

            return InstanceAt(0);
        }
        set => SetSharedMaterial(0, value);
    }

    /// <summary>
    /// A new array of this renderer's own copies of every slot (copies are made once and reused).
    /// Assigning sets the slots to the given materials as they are.
    /// </summary>
    public Material[] Materials
    {
        get
        {
            var result = new Material[materials.Length];
            for (int i = 0; i < result.Length; i++)
            {
                result[i] = InstanceAt(i);
            }

            return result;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Material of one slot, without copying (null for an empty or missing slot).</summary>
    public Material? GetSharedMaterial(int slot) => (uint)slot < (uint)materials.Length ? materials[slot] : null;

    /// <summary>Sets one slot, growing the slot array when needed.</summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (slot >= materials.Length)
        {
            Array.Resize(ref materials, slot + 1);
        }

        materials[slot] = material;
    }

    /// <summary>Copies the block's values in as overrides for every slot (an empty block removes them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        if (properties is null || properties.IsEmpty)
        {
            block?.Clear();
            return;
        }

        (block ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Copies the block's values in as overrides for one slot; they win over the whole-renderer block.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        if (properties is null || properties.IsEmpty)
        {
            if (slot < slotBlocks.Length)
            {
                slotBlocks[slot]?.Clear();
            }

            return;
        }

        if (slot >= slotBlocks.Length)
        {
            Array.Resize(ref slotBlocks, slot + 1);
        }

        (slotBlocks[slot] ??= new MaterialPropertyBlock()).CopyFrom(properties);
    }

    /// <summary>Replaces the block's contents with this renderer's whole-renderer overrides (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (block is null)
        {
            destination.Clear();
        }
        else
        {
            destination.CopyFrom(block);
        }
    }

    /// <summary>Replaces the block's contents with one slot's overrides (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination, int slot)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var source = (uint)slot < (uint)slotBlocks.Length ? slotBlocks[slot] : null;
        if (source is null)
        {
            destination.Clear();
        }
        else
        {
            destination.CopyFrom(source);
        }
    }

    /// <summary>True when this renderer has any property-block override.</summary>
    public bool HasPropertyBlock
    {
        get
        {
            if (block is { IsEmpty: false })
            {
                return true;
            }

            foreach (var b in slotBlocks)
            {
                if (b is { IsEmpty: false })
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>
    /// The colour a slot is drawn with: the slot's block, then the whole-renderer block, then the
    /// slot's material, then white.
    /// </summary>
    public Color GetEffectiveColor(int slot, string name)
    {
        if (TryGetOverrideColor(slot, name, out var color))
        {
            return color;
        }

        return GetSharedMaterial(slot)?.GetColor(name) ?? Color.White;
    }

    /// <summary>The float a slot is drawn with, resolved like <see cref="GetEffectiveColor"/> (0 when nothing sets it).</summary>
    public float GetEffectiveFloat(int slot, string name)
    {
        if (TryGetOverrideFloat(slot, name, out float value))
        {
            return value;
        }

        return GetSharedMaterial(slot)?.GetFloat(name) ?? 0f;
    }

    /// <summary>A property-block colour for the slot (slot block first, then the whole-renderer block).</summary>
    public bool TryGetOverrideColor(int slot, string name, out Color value)
    {
        if ((uint)slot < (uint)slotBlocks.Length && slotBlocks[slot] is { } own && own.TryGetColor(name, out value))
        {
            return true;
        }

        if (block is not null && block.TryGetColor(name, out value))
        {
            return true;
        }

        value = default;
        return false;
    }

    public bool TryGetOverrideFloat(int slot, string name, out float value)
    {
        if ((uint)slot < (uint)slotBlocks.Length && slotBlocks[slot] is { } own && own.TryGetFloat(name, out value))
        {
            return true;
        }

        if (block is not null && block.TryGetFloat(name, out value))
        {
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>World-space box around the mesh (empty at the object's position when there is no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            return mesh is null
                ? new Bounds(Transform.Position, Vector3.Zero)
                : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    protected internal override void OnEnable()
    {
        if (activeIndex < 0)
        {
            activeIndex = active.Count;
            active.Add(this);
        }
    }

    protected internal override void OnDisable() => Unregister();

    protected internal override void OnDestroy() => Unregister();

    private void Unregister()
    {
        if (activeIndex < 0)
        {
            return;
        }

        // Swap with the last entry so removal stays O(1) however many renderers there are.
        int last = active.Count - 1;
        var moved = active[last];
        active[activeIndex] = moved;
        moved.activeIndex = activeIndex;
        active.RemoveAt(last);
        activeIndex = -1;
    }

    private Material InstanceAt(int slot)
    {
        var current = materials[slot];
        if (current is not null && current.InstanceOwner == this)
        {
            return current;
        }

        var copy = current is null
            ? new Material(MaterialKind.Lit, "Default (Instance)")
            : new Material(current) { Name = current.Name + " (Instance)" };
        copy.InstanceOwner = this;
        materials[slot] = copy;
        return copy;
    }
}
