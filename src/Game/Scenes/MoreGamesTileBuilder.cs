using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Ads;

namespace BeadBench.Game.Scenes;

/// <summary>
/// The "More games" tile beside the play button: a small cream card with a heading, the playing
/// creative on a soft bed and the promoted game's name; the whole card is one button.
/// </summary>
internal static class MoreGamesTileBuilder
{
    public const string TileName = "More Games Tile";
    public const int PictureSize = 256;

    private static readonly Color cardColor = new(1f, 0.97f, 0.93f, 0.95f);
    private static readonly Color bedColor = new(0.93f, 0.87f, 0.8f);
    private static readonly Color inkColor = new(0.35f, 0.22f, 0.2f);
    private static readonly Color softInk = new(0.55f, 0.42f, 0.38f);

    public static MoreGamesTileControl Build(Canvas canvas)
    {
        // The control's own object stays up with the screen: the creative's player lives on it.
        var host = UiBuilder.Rect("More Games", canvas, new Vector2(1f, 0.16f), new Vector2(184f, 250f), new Vector2(-112f, 0f));
        var control = host.GameObject.AddComponent<MoreGamesTileControl>();

        var tile = UiBuilder.Stretch(TileName, host);
        var shadow = UiBuilder.Stretch("Tile Shadow", tile);
        shadow.AnchoredPosition = new Vector2(0f, -8f);
        UiBuilder.Image(shadow, new Color(0f, 0f, 0f, 0.22f), 34f);
        var face = UiBuilder.Image(UiBuilder.Stretch("Tile Face", tile), cardColor, 34f);
        face.RaycastTarget = true;
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddPersistentListener(control, nameof(MoreGamesTileControl.OnTilePressed));

        var heading = UiBuilder.Label(UiBuilder.Rect("Tile Heading", tile, new Vector2(0.5f, 1f), new Vector2(170f, 40f), new Vector2(0f, -28f)), "More games", 28f, inkColor, bold: true);
        heading.RichText = false;
        var bed = UiBuilder.Rect("Tile Picture Bed", tile, new Vector2(0.5f, 0.5f), new Vector2(152f, 152f), new Vector2(0f, 2f));
        UiBuilder.Image(bed, bedColor, 26f);
        var texture = new RenderTexture(PictureSize, PictureSize) { Name = "More Games Picture" };
        var picture = UiBuilder.Image(UiBuilder.Stretch("Tile Picture", bed, 6f), Color.White);
        picture.Sprite = Sprite.FromTexture(texture);
        var name = UiBuilder.Label(UiBuilder.Rect("Tile App Name", tile, new Vector2(0.5f, 0f), new Vector2(176f, 36f), new Vector2(0f, 26f)), string.Empty, 24f, softInk, bold: true);
        name.RichText = false;

        control.tile = tile.GameObject;
        control.appName = name;
        control.picture = texture;
        return control;
    }
}
