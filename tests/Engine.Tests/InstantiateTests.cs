/*
 * Checks what EngineObject.Instantiate copies, shares or drops when it clones an object tree.
 * BuildTemplate makes a tree whose fields point inside the tree, outside it and into plain data,
 * and the tests compare a clone with it field by field. Other tests cover when Awake runs, where a
 * clone is placed under a parent, and that changing a copy leaves its source alone.
 */
using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Engine.Tests;

public sealed class InstantiateTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Plain data rather than a component, so a clone needs its own Row with the slot references
    /// inside it remapped as well.
    /// </summary>
    [Serializable]
    public sealed class Row
    {
        public List<Slot> slots = [];
        public int width;
    }

    public sealed class Slot : Behaviour
    {
        public int index;
        public Slot? next;
    }

    /// <summary>
    /// Each field is a different case for the cloner: a single reference, an array, a list of
    /// nested data, a reference out of the tree, one to its own object, and a delegate.
    /// </summary>
    public sealed class Pet : Behaviour
    {
        public Slot? first;
        public Slot[] all = [];
        public List<Row> rows = [];
        public Transform? outside;
        public GameObject? selfObject;
        public int awakes;
        public Action? handler;

        protected internal override void Awake() => awakes++;
    }

    private static (GameObject Root, Pet Pet, GameObject Outside) BuildTemplate()
    {
        var outside = new GameObject("outside");
        // The root is a template and the slots are parented under it, while the outside object is
        // an ordinary scene object.
        var root = GameObject.CreateTemplate("pet");
        var pet = root.AddComponent<Pet>();
        var slots = new List<Slot>();
        for (int i = 0; i < 3; i++)
        {
            var s = new GameObject($"slot{i}", root.Transform).AddComponent<Slot>();
            s.index = i;
            slots.Add(s);
        }

        slots[0].next = slots[1];
        slots[1].next = slots[2];
        pet.first = slots[0];
        pet.all = [.. slots];
        // The slots are listed in the order 2, 1, so the clone's row is right only if each
        // reference is mapped by identity and not by position.
        pet.rows = [new Row { slots = [slots[2], slots[1]], width = 2 }];
        pet.outside = outside.Transform;
        pet.selfObject = root;
        pet.handler = () => { };
        return (root, pet, outside);
    }

    [Fact]
    public void CloneRemapsInsideReferencesAndKeepsOutsideOnes()
    {
        var (root, template, outside) = BuildTemplate();
        var clone = EngineObject.Instantiate(template);

        Assert.NotSame(template, clone);
        Assert.NotSame(root, clone.GameObject);
        Assert.Same(clone.GameObject, clone.selfObject);
        Assert.Same(outside.Transform, clone.outside);

        var cloneSlots = clone.GameObject.GetComponentsInChildren<Slot>();
        Assert.Equal(3, cloneSlots.Length);
        // Relies on GetComponentsInChildren returning the slots in the order they were created, so
        // index i is the copy of slot i.
        Assert.Same(cloneSlots[0], clone.first);
        Assert.Same(cloneSlots[1], clone.first!.next);
        Assert.Equal(cloneSlots, clone.all);
        Assert.NotSame(template.all, clone.all);

        var row = Assert.Single(clone.rows);
        Assert.NotSame(template.rows[0], row);
        Assert.Equal([cloneSlots[2], cloneSlots[1]], row.slots);
        Assert.Equal(2, row.width);
        // Delegates are not carried over, so a clone's handler has to be assigned again.
        Assert.Null(clone.handler);
    }

    [Fact]
    public void TemplatesGetNoCallbacksWhileClonesAwakeOnceFullySetUp()
    {
        var (_, template, _) = BuildTemplate();
        host.RunFrames(2);
        Assert.Equal(0, template.awakes);
        Assert.True(template.GameObject.IsTemplate);

        var clone = EngineObject.Instantiate(template);
        // No step has run since Instantiate, so Awake must have been called inside it.
        Assert.Equal(1, clone.awakes);
        Assert.False(clone.GameObject.IsTemplate);
        Assert.Same(SceneManager.GetActiveScene(), clone.GameObject.Scene);
        Assert.All(clone.GameObject.GetComponentsInChildren<Slot>(), s => Assert.True(s.awoken));
    }

    [Fact]
    public void InstantiateUnderAParentKeepsLocalPlacementOrUsesTheGivenWorldPose()
    {
        var (_, template, _) = BuildTemplate();
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);

        var local = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        // The template's local (1, 0, 0) is kept under a parent at (0, 5, 0), which gives (1, 5,
        // 0) in the world.
        Assert.Equal(new Vector3(1, 5, 0), local.Transform.Position);

        // The given position is in world space: the result is (2, 2, 2), with neither the parent's
        // offset nor the template's own added.
        var placed = EngineObject.Instantiate(template, new Vector3(2, 2, 2), Quaternion.Identity, parent.Transform);
        Assert.Equal(new Vector3(2, 2, 2), placed.Transform.Position);
    }

    [Fact]
    public void ACloneOfASceneObjectIsIndependentOfItsOriginal()
    {
        var go = new GameObject("live");
        var pet = go.AddComponent<Pet>();
        pet.rows = [new Row { width = 1 }];
        var copy = EngineObject.Instantiate(go);
        // If the clone shared the Row with its source, this write would turn the source's width
        // from 1 into 9.
        copy.GetComponent<Pet>()!.rows[0].width = 9;
        Assert.Equal(1, pet.rows[0].width);
        Assert.Equal("live", copy.Name);
    }
}
