using System.Numerics;

namespace BeadBench.Engine;

/// <summary>
/// One number for the state of every loaded scene: each object's name, whether it is active and
/// its exact pose. Two runs that printed the same digest after the same frames were in the same
/// state, down to the last bit of every position, so a seeded run can be checked for repeating
/// itself without comparing pictures.
/// </summary>
public static class SceneDigest
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The digest and how many objects went into it.</summary>
    public static (ulong Digest, int Objects) Compute()
    {
        ulong hash = OffsetBasis;
        int objects = 0;
        var registry = World.Current.Scenes;
        for (int s = 0; s < registry.LoadedCount; s++)
        {
            foreach (var root in registry.GetLoadedAt(s).Roots)
            {
                Add(root.Transform, ref hash, ref objects);
            }
        }

        foreach (var root in registry.Persistent.Roots)
        {
            Add(root.Transform, ref hash, ref objects);
        }

        return (hash, objects);
    }

    private static void Add(Transform t, ref ulong hash, ref int objects)
    {
        objects++;
        foreach (char c in t.GameObject.Name)
        {
            Mix(ref hash, c);
        }

        Mix(ref hash, t.GameObject.ActiveSelf ? 1u : 0u);
        Mix(ref hash, t.LocalPosition);
        var r = t.LocalRotation;
        Mix(ref hash, new Vector3(r.X, r.Y, r.Z));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(r.W));
        for (int i = 0; i < t.ChildCount; i++)
        {
            Add(t.GetChild(i), ref hash, ref objects);
        }
    }

    private static void Mix(ref ulong hash, Vector3 v)
    {
        Mix(ref hash, BitConverter.SingleToUInt32Bits(v.X));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(v.Y));
        Mix(ref hash, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static void Mix(ref ulong hash, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            hash = (hash ^ (byte)(value >> (8 * i))) * Prime;
        }
    }
}
