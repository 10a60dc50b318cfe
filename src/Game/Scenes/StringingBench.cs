using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Content;
using BeadBench.Game.Flow;
using BeadBench.Game.Stringing;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The stringing corner of the desk: the bead pets of the level list, the bin row in front of
/// where they stand, and (until the camera rig is in the scene) a main camera looking over both.
/// </summary>
internal static class StringingBench
{
    /// <summary>Where a level's pet appears (its x follows the hook): upright, its middle at the mid point's height, a little nearer than it.</summary>
    public static readonly Vector3 PetSpawnPoint = new(0f, DeskScene.MidPoint.Y, 0f);

    /// <summary>Home of the bin row: lower than the pet and nearer the player.</summary>
    public static readonly Vector3 BinRowPosition = new(0f, 0.45f, -0.7f);

    public static readonly Vector3 CameraPosition = new(0f, 2.3f, -3.1f);

    public static readonly Vector3 CameraTarget = new(0f, 0.85f, 0f);

    /// <summary>Fills the manager's level list and builds the bin row (and a camera when the scene has none).</summary>
    public static void Build(GameManager manager, IReadOnlyList<BeadPet>? pets = null)
    {
        foreach (var pet in pets ?? BeadPetLoader.LoadTemplates())
        {
            pet.Transform.Position = PetSpawnPoint;
            manager.allBeadPets.Add(pet.GameObject);
        }

        var row = new GameObject("Bin Layout");
        row.SetActive(false);
        row.Transform.Position = BinRowPosition;
        row.AddComponent<BinLayoutControl>().binObject = BeadBinTemplate.Create();
        row.SetActive(true);

        if (Camera.Main is null)
        {
            var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cameraObject.Transform.Position = CameraPosition;
            cameraObject.Transform.LookAt(CameraTarget);
            cameraObject.AddComponent<Camera>();
        }
    }
}
