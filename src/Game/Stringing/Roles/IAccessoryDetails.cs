using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Stringing.Roles;

/// <summary>One accessory as the pet applies it: what to create on the ring and where it sits.</summary>
public interface IAccessoryDetails
{
    /// <summary>Template of the accessory's object.</summary>
    GameObject? AccessoryObject { get; }

    Vector3 LocalPosition { get; }

    Vector3 LocalScale { get; }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    Vector3 LocalEulerAngles { get; }

    /// <summary>Where on the customer the piece is worn, as the customer's accessory location number.</summary>
    int AccessoryLocation { get; }
}
