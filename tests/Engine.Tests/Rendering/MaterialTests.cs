/*
 * Checks who owns a renderer's materials and property overrides. Reading Material or Materials
 * replaces the shared entries with private copies, while SharedMaterial and GetSharedMaterial show
 * what a slot holds without copying. Property blocks sit on top of the material: a slot's block
 * comes first, then the renderer-wide block, then the material's own value. The tests change one
 * side after an assignment or a clone and check that the other side is unaffected.
 */
namespace BeadBench.Engine.Tests;

public sealed class MaterialTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The number of materials passed decides the number of slots; the mesh is the shared sphere in
    /// all cases.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, params Material[] materials)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Sphere();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void RendererMaterialIsAPrivateCopyMadeOnceAndSharedChangesDoNotLeakIntoIt()
    {
        var shared = new Material(Color.Red, MaterialKind.Lit, "Bead");
        shared.SetFloat(Material.SmoothnessProperty, 0.8f);
        var a = MakeRenderer("a", shared);
        var b = MakeRenderer("b", shared);

        // This first read makes the copy and stores it in the slot, which is why SharedMaterial
        // then returns the instance and no longer the shared material.
        var instance = a.Material;
        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal(Color.Red, instance.Color);
        Assert.Equal(0.8f, instance.GetFloat(Material.SmoothnessProperty));

        shared.Color = Color.Blue;
        instance.SetColor(Material.BaseColorProperty, Color.Green);
        Assert.Equal(Color.Green, a.Material.Color);
        Assert.Equal(Color.Blue, shared.Color);
        Assert.Same(shared, b.SharedMaterial);

        // Assigning a material puts that very material in; the next access copies it again.
        a.Material = shared;
        Assert.Same(shared, a.SharedMaterial);
        Assert.NotSame(shared, a.Material);
    }

    [Fact]
    public void MaterialArrayOfSixSlotsIsCopiedPerSlotOnceAndCanBeWrittenBack()
    {
        var skin = new Material(Color.White, MaterialKind.Lit, "Skin");
        var cloth = new Material(Color.Blue, MaterialKind.Lit, "Cloth");
        var body = MakeRenderer("body", skin, skin, skin, skin, skin, skin);

        var slots = body.Materials;
        Assert.Equal(6, slots.Length);
        // All six slots started with the same skin, yet six different copies come out: copying
        // goes by slot, not by distinct material.
        Assert.Equal(6, slots.Distinct().Count());
        Assert.Equal(slots, body.Materials);

        slots[1] = cloth;
        slots[3] = cloth;
        body.Materials = slots;
        // Written after the assignment, so it changes just the local array. Slot 0 keeps its old
        // material because the setter copied the entries.
        slots[0] = cloth;
        Assert.Same(cloth, body.GetSharedMaterial(1));
        Assert.Same(cloth, body.GetSharedMaterial(3));
        Assert.NotSame(cloth, body.GetSharedMaterial(0));
        Assert.Equal(6, body.MaterialCount);
    }

    [Fact]
    public void ClonedRendererMakesItsOwnCopyAndOwnOverrides()
    {
        var template = GameObject.CreateTemplate("Bead");
        template.AddComponent<MeshFilter>().Mesh = PrimitiveMeshes.Sphere();
        var source = template.AddComponent<MeshRenderer>();
        source.SharedMaterial = new Material(Color.Red);
        // Reading Material here puts a private instance into the source before cloning, so the
        // clone must not simply go on using that instance.
        var templateInstance = source.Material;
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.BaseColorProperty, Color.Yellow);
        source.SetPropertyBlock(block);

        var clone = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.NotSame(templateInstance, clone.Material);
        Assert.Same(templateInstance, source.Material);
        Assert.Equal(Color.Yellow, clone.GetEffectiveColor(0, Material.BaseColorProperty));

        // The same block object is reused for the clone. The source stays yellow only if it holds
        // its own values and not a reference to this block.
        block.SetColor(Material.BaseColorProperty, Color.Cyan);
        clone.SetPropertyBlock(block);
        Assert.Equal(Color.Yellow, source.GetEffectiveColor(0, Material.BaseColorProperty));
    }

    [Fact]
    public void PropertyBlocksAreCopiedInAndOutAndSlotOverridesWin()
    {
        var shared = new Material(Color.Gray);
        shared.SetFloat(Material.MetallicProperty, 0.25f);
        var renderer = MakeRenderer("pack", shared, shared, shared);
        // Kept to show that overrides leave the material untouched: a version change would mean
        // that a block was written into it.
        int version = shared.Version;

        var block = new MaterialPropertyBlock();
        block.SetColor(Material.BaseColorProperty, Color.Red);
        renderer.SetPropertyBlock(block);
        block.SetColor(Material.BaseColorProperty, Color.Green);
        renderer.SetPropertyBlock(block, 1);
        // This black is not passed to the renderer. If the renderer kept a reference to the block,
        // black would show up in the colours below.
        block.SetColor(Material.BaseColorProperty, Color.Black);

        Assert.Equal(Color.Red, renderer.GetEffectiveColor(0, Material.BaseColorProperty));
        Assert.Equal(Color.Green, renderer.GetEffectiveColor(1, Material.BaseColorProperty));
        // Slot 2 has no block of its own and falls back to the renderer-wide red. Slot 1 has one
        // without a metallic value, so that comes from the material's 0.25.
        Assert.Equal(Color.Red, renderer.GetEffectiveColor(2, Material.BaseColorProperty));
        Assert.Equal(0.25f, renderer.GetEffectiveFloat(1, Material.MetallicProperty));
        Assert.Equal(Color.Gray, shared.Color);
        Assert.Equal(version, shared.Version);
        Assert.Same(shared, renderer.GetSharedMaterial(0));

        var read = new MaterialPropertyBlock();
        // Planted beforehand to show that GetPropertyBlock replaces the contents of the target and
        // does not merge into them.
        read.SetFloat("_Junk", 1f);
        renderer.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor(Material.BaseColorProperty));
        Assert.False(read.HasFloat("_Junk"));

        // An empty block clears the renderer-wide override and null clears the one on slot 1,
        // after which the slot shows the material's gray again.
        renderer.SetPropertyBlock(new MaterialPropertyBlock());
        renderer.SetPropertyBlock(null, 1);
        Assert.False(renderer.HasPropertyBlock);
        Assert.Equal(Color.Gray, renderer.GetEffectiveColor(1, Material.BaseColorProperty));
    }

    [Fact]
    public void ActiveListHoldsExactlyTheEnabledRenderersOfActiveObjects()
    {
        var a = MakeRenderer("a", new Material());
        var b = MakeRenderer("b", new Material());
        var c = MakeRenderer("c", new Material());
        Assert.Equal(3, MeshRenderer.Active.Count);

        a.Enabled = false;
        b.GameObject.SetActive(false);
        // Two different ways out of the list: a is disabled itself, b sits on an inactive object.
        Assert.Equal([c], MeshRenderer.Active);

        a.Enabled = true;
        b.GameObject.SetActive(true);
        EngineObject.Destroy(c.GameObject);
        // The count is read after a step, which gives the requested destruction its chance to be
        // carried out.
        host.Step();
        Assert.Equal(2, MeshRenderer.Active.Count);
        Assert.Contains(a, MeshRenderer.Active);
        Assert.Contains(b, MeshRenderer.Active);
        Assert.Same(PrimitiveMeshes.Sphere(), a.Mesh);
    }
}
