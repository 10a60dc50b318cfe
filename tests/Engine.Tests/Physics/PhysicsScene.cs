/*
 * Builds the colliders and bodies that physics tests place in a scene. Box and Sphere create an
 * object, parent it if asked and then set its world position; Tray calls Box five times to make an
 * open container.
 */
using System.Numerics;

namespace BeadBench.Engine.Tests.Physics;

/// <summary>Small scene pieces the physics tests share.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// The position is assigned after parenting, so it is a world position even when a parent is
    /// given.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody Sphere(string name, Vector3 position, float radius, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(name) : new GameObject(name, parent);
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// An open-topped box of inner width <paramref name="inner"/> with its floor's top at the
    /// root's y: a floor and four walls, children of the returned root.
    /// </summary>
    public static GameObject Tray(string name, Vector3 position, float inner, float wallHeight, float wall = 0.1f)
    {
        var root = new GameObject(name);
        root.Transform.Position = position;
        // Distance from the centre to the middle of a wall. With inner 2 and wall 0.1 it is 1.05,
        // which puts the wall's inner face at exactly 1.
        float half = inner / 2f + wall / 2f;
        // Floor and walls span the full outer width, 2.2 in that example, so they overlap at the
        // corners and leave no gaps.
        float outer = inner + 2f * wall;
        // Box expects world positions, so the tray's own position is added for each part although
        // they are children of the root.
        Box("floor", position + new Vector3(0, -wall / 2f, 0), new Vector3(outer, wall, outer), parent: root.Transform);
        Box("left", position + new Vector3(-half, wallHeight / 2f, 0), new Vector3(wall, wallHeight, outer), parent: root.Transform);
        Box("right", position + new Vector3(half, wallHeight / 2f, 0), new Vector3(wall, wallHeight, outer), parent: root.Transform);
        Box("back", position + new Vector3(0, wallHeight / 2f, -half), new Vector3(outer, wallHeight, wall), parent: root.Transform);
        Box("front", position + new Vector3(0, wallHeight / 2f, half), new Vector3(outer, wallHeight, wall), parent: root.Transform);
        return root;
    }
}
