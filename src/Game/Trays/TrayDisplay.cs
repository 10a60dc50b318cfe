using BeadBench.Engine;
using BeadBench.Game.Ads;

namespace BeadBench.Game.Trays;

/// <summary>Shared steps of the trays that show catalogue items: display copies in slots and badges over locked ones.</summary>
internal static class TrayDisplay
{
    /// <summary>A copy of <paramref name="template"/> sitting in the slot (at the slot's origin, in its space, on its layer); null without either.</summary>
    public static GameObject? Show(GameObject? template, Transform? slot)
    {
        if (template is null || slot is null)
        {
            return null;
        }

        var display = EngineObject.Instantiate(template, slot);
        // The tray camera draws only its own layer.
        SetLayer(display.Transform, slot.GameObject.Layer);
        display.SetActive(true);
        return display;
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.GameObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            SetLayer(transform.GetChild(i), layer);
        }
    }

    /// <summary>Asks the overlay for a badge over <paramref name="anchor"/>; the button it returns is named for the ad placement.</summary>
    public static RewardedADButton? AttachBadge(Transform? anchor, TrayCanvasControl.ADCompleted watched, string placement)
    {
        if (anchor is null || TrayCanvasControl.Current is not { } canvas)
        {
            return null;
        }

        var button = canvas.AttachToADButton(anchor, watched);
        if (button is not null)
        {
            button.ADLocation = placement;
        }

        return button;
    }
}
