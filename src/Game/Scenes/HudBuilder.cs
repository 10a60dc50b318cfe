/*
 * Builds one canvas and returns its LevelBadgeControl with the badge, label, bar and slider
 * references already filled in; nothing is kept here, so each call makes another canvas.
 */
using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Customers;

namespace BeadBench.Game.Scenes;

/// <summary>Builds the level badge in the top-right corner and the slim bar of beads placed under the coin counter.</summary>
internal static class HudBuilder
{
    /// <summary>
    /// Above the drag caption (5) and below the loading screen (100).
    /// </summary>
    public const int SortingOrder = 25;

    private static readonly Color badgeColor = new(0.08f, 0.08f, 0.18f, 0.6f);
    private static readonly Color trackColor = new(0.08f, 0.08f, 0.18f, 0.35f);
    private static readonly Color fillColor = new(1f, 0.78f, 0.24f);

    public static LevelBadgeControl Build()
    {
        var canvas = UiBuilder.Canvas("Hud Canvas", SortingOrder);
        var control = canvas.GameObject.AddComponent<LevelBadgeControl>();

        var badge = UiBuilder.Rect("Level Badge", canvas, new Vector2(1f, 1f), new Vector2(230f, 112f), new Vector2(-150f, -96f));
        // Half the 112 height, which rounds the ends into half-circles; the bar's 12 on 24 does
        // the same.
        UiBuilder.Image(badge, badgeColor, cornerRadius: 56f);
        control.badge = badge.GameObject;
        control.badgeText = UiBuilder.Label(UiBuilder.Stretch("Level Text", badge), LevelBadgeControl.LabelFor(0), 50f, Color.White, bold: true);

        var progress = UiBuilder.Rect("Bead Progress", canvas, new Vector2(0.5f, 1f), new Vector2(520f, 24f), new Vector2(0f, -182f));
        UiBuilder.Image(progress, trackColor, cornerRadius: 12f);
        var fill = UiBuilder.Stretch("Bead Progress Fill", progress);
        UiBuilder.Image(fill, fillColor, cornerRadius: 12f);
        var slider = progress.GameObject.AddComponent<Slider>();
        // The slider sizes this rect to show its value, while the track behind keeps its full
        // width.
        slider.FillRect = fill;
        control.progress = progress.GameObject;
        control.progressBar = slider;
        // Hides the bar alone: the control sits on the canvas object, so it stays active.
        progress.GameObject.SetActive(false);
        return control;
    }
}
