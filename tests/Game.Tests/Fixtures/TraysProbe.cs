/*
 * Show and close requests only append a word to one shared list, so their order can be checked
 * while no tray opens and delays are dropped. Awake creates the trays as child objects, and Pick
 * then raises the chosen tray's event, running its subscribers before it returns.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow.Seams;

namespace BeadBench.Game.Tests.Fixtures;

/// <summary>The tray camera with three trays; records tray requests, and a test picks slots.</summary>
internal sealed class TraysProbe : SingletonBehaviour<TraysProbe>, ILevelTrays
{
    public readonly List<string> requests = [];

    public ILevelTray BeadSelectionTray { get; private set; } = null!;

    public ILevelTray AccessorySelectionTray { get; private set; } = null!;

    public ILevelTray MaterialSelectionTray { get; private set; } = null!;

    /// <summary>
    /// Returns the point unchanged, so expected screen positions need no camera projection.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint) => worldPoint;

    public void ShowBeadTray(float delay) => requests.Add("bead");

    public void ShowAccessoryTray(float delay) => requests.Add("accessory");

    public void ShowMaterialTray() => requests.Add("material");

    public void CloseTrays() => requests.Add("none");

    public object? FirstUnlockedAccessory() => "first accessory";

    /// <summary>
    /// The cast accepts only the nested Tray type; another ILevelTray throws InvalidCastException.
    /// </summary>
    public void Pick(ILevelTray tray, int slot) => ((Tray)tray).Pick(slot);

    protected override void Awake()
    {
        // When registration is refused, it leaves before creating trays, so this instance's tray
        // properties stay null.
        if (!RegisterInstance(duplicateIsError: false))
        {
            return;
        }

        BeadSelectionTray = Tray.Create("Bead Tray", Transform);
        AccessorySelectionTray = Tray.Create("Accessory Tray", Transform);
        MaterialSelectionTray = Tray.Create("Material Tray", Transform);
    }

    private sealed class Tray : Behaviour, ILevelTray
    {
        public event Action<int>? OnTraySelected;

        public static Tray Create(string name, Transform parent) => new GameObject(name, parent).AddComponent<Tray>();

        public void Pick(int slot) => OnTraySelected?.Invoke(slot);
    }
}
