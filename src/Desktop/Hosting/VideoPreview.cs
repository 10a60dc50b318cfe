using System.Numerics;
using BeadBench.Engine;
using BeadBench.Game.Flow;

namespace BeadBench.Desktop.Hosting;

/// <summary>
/// Developer aid behind --play-video: once the loading screen has gone, a video file plays
/// full-window over the game, looping, with its sound, through the same video player and decoder
/// the ads use. A click closes it. A file that cannot be played shows the player's error instead.
/// </summary>
internal sealed class VideoPreview : Behaviour, IPointerDownHandler
{
    private static readonly Color Backdrop = new(0.05f, 0.03f, 0.06f, 0.92f);

    public string path = string.Empty;

    private VideoPlayer? player;
    private Text? caption;

    public static void Create(string path)
    {
        Action<Scene, LoadSceneMode>? onLoaded = null;
        onLoaded = (scene, _) =>
        {
            if (scene.Name != SceneLoadManager.DefaultEnvironmentScene)
            {
                return;
            }

            SceneManager.SceneLoaded -= onLoaded;
            var go = new GameObject("Video Preview");
            SceneManager.MoveGameObjectToScene(go, scene);
            go.AddComponent<VideoPreview>().path = path;
        };
        SceneManager.SceneLoaded += onLoaded;
    }

    public void OnPointerDown(PointerEventData eventData) => Destroy(GameObject);

    protected internal override void Update()
    {
        if (player is not null || !LoadScreenControl.GameLoaded)
        {
            return;
        }

        var canvas = GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 300;
        var backdrop = Stretch("Backdrop", canvas).GameObject.AddComponent<Image>();
        backdrop.Color = Backdrop;
        backdrop.RaycastTarget = true;

        // The texture takes the window's shape; the decoder fits the video inside it with bars.
        var texture = new RenderTexture(Math.Max(16, Screen.Width), Math.Max(16, Screen.Height)) { Name = "Video Preview" };
        var picture = Stretch("Picture", canvas).GameObject.AddComponent<Image>();
        picture.Sprite = Sprite.FromTexture(texture);
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;

        var label = Stretch("Caption", canvas);
        label.SetAnchors(new Vector2(0f, 1f), new Vector2(1f, 1f));
        label.SizeDelta = new Vector2(-80f, 90f);
        label.AnchoredPosition = new Vector2(0f, -70f);
        caption = label.GameObject.AddComponent<Text>();
        caption.FontSize = 38f;
        caption.Bold = true;
        caption.Color = new Color(1f, 1f, 1f, 0.9f);
        caption.Value = $"{Path.GetFileName(path)}  -  click to close";

        player = GameObject.AddComponent<VideoPlayer>();
        player.TargetTexture = texture;
        player.IsLooping = true;
        player.ErrorReceived += OnError;
        player.Url = path;
    }

    private void OnError(VideoPlayer source, string message)
    {
        if (caption is not null)
        {
            caption.Value = "Cannot play the video: " + message;
        }
    }

    private static RectTransform Stretch(string name, Component parent)
    {
        var rect = new GameObject(name, parent.Transform).AddComponent<RectTransform>();
        rect.SetAnchors(Vector2.Zero, Vector2.One);
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }
}
