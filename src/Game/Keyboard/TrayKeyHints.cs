using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Trays;

namespace BeadBench.Game.Keyboard;

/// <summary>
/// The number keys of the open tray's three slots, on caps just beyond each slot's far edge as
/// the tray camera shows it, riding along as the tray slides; shown only while the keyboard is in use.
/// Lives on the tray overlay, which is shown while a tray is open.
/// </summary>
public sealed class TrayKeyHints : Behaviour
{
    /// <summary>One cap per slot, left to right.</summary>
    public RectTransform[] caps = [];

    protected override void LateUpdate()
    {
        var trays = TrayCameraControl.Instance;
        var tray = trays?.OpenTray;
        bool shown = Input.KeyboardInUse && tray is not null && trays!.Cam is not null;
        for (int i = 0; i < caps.Length; i++)
        {
            var cap = caps[i];
            var collider = shown ? Slot(tray!, i) : null;
            bool show = collider is not null && collider.IsActiveAndEnabled;
            if (cap.GameObject.ActiveSelf != show)
            {
                cap.GameObject.SetActive(show);
            }

            if (show)
            {
                cap.Transform.Position = trays!.Cam!.WorldToScreenPoint(FarEdge(collider!));
            }
        }
    }

    private static Collider? Slot(TrayControl tray, int index) => index switch
    {
        0 => tray.selection1,
        1 => tray.selection2,
        2 => tray.selection3,
        _ => null,
    };

    /// <summary>The middle of the slot's far edge, at the height of the tray's floor.</summary>
    private static Vector3 FarEdge(Collider collider)
    {
        float half = collider is BoxCollider box ? box.Size.Z / 2f : 0f;
        return collider.Transform.TransformPoint(new Vector3(0f, 0f, half + 0.06f));
    }
}
