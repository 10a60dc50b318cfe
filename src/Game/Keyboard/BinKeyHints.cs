using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Stringing;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Keyboard;

/// <summary>
/// The number key of every bin on a cap just in front of it, as the main camera shows it, while the
/// keyboard is in use and the bins are being tapped: not on drag-mode pets (the bins only hand
/// beads out there), not while a tray is open and not once the pattern is finished. A bin that is
/// hidden or locked (the tutorial's) shows no cap.
/// </summary>
public sealed class BinKeyHints : Behaviour
{
    /// <summary>Where the cap sits in the bin's own space: below the middle of its front wall.</summary>
    public static readonly Vector3 CapPoint = new(0f, 0f, -(BeadMeshes.TrayInnerSize.Z / 2f) - BeadMeshes.TrayWall - 0.05f);

    /// <summary>One cap per number key, 1 first.</summary>
    public RectTransform[] caps = [];

    protected override void LateUpdate()
    {
        var bins = BinLayoutControl.Instance;
        var cam = Camera.Main;
        // An open tray takes the number keys for its slots, so the bins' caps go away meanwhile.
        bool tapping = Input.KeyboardInUse && bins is not null && cam is not null
            && BeadPet.Instance is { IsDone: false, gameplayType: BeadPet.GameplayType.Standard }
            && TrayCameraControl.Instance?.OpenTray is null;
        for (int i = 0; i < caps.Length; i++)
        {
            var bin = tapping ? bins!.ReturnBin(i) : null;
            bool show = bin is { CanSelect: true } && bin.GameObject.ActiveInHierarchy;
            var cap = caps[i];
            if (cap.GameObject.ActiveSelf != show)
            {
                cap.GameObject.SetActive(show);
            }

            if (show)
            {
                // Just under the bin, but never below the bottom of the window, where a wide
                // window's bins come close to the edge.
                var screen = cam!.WorldToScreenPoint(bin!.Transform.TransformPoint(CapPoint));
                float height = cap.ScreenRect.Height;
                float y = MathF.Max(screen.Y - (0.5f * height), 0.6f * height);
                cap.Transform.Position = new Vector3(screen.X, y, screen.Z);
            }
        }
    }
}
