using System.Numerics;
using BeadBench.Engine;

namespace BeadBench.Game.Ads;

/// <summary>
/// Builds an on-screen rewarded-ad badge: a round button whose disc and scale follow the badge
/// animation, with a play icon shown while a video is ready and, otherwise, a spinner or (offline)
/// an offline mark. The tray overlay's badge slots and the end-of-level panel's triple-collect
/// button are built here.
/// </summary>
public static class RewardedBadgeBuilder
{
    /// <summary>Default diameter in canvas reference units.</summary>
    public const float DefaultSize = 150f;

    /// <summary>
    /// Creates the badge under <paramref name="parent"/> (a canvas element), centred on its pivot.
    /// The badge is left active or not as <paramref name="active"/>; its components wake when it is first shown.
    /// </summary>
    public static RewardedADButton Build(Transform parent, string name, float size = DefaultSize, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new GameObject(name, parent);
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        Centre(rect, size);

        var disc = root.AddComponent<Image>();
        disc.Sprite = RewardedBadgeSprites.Disc;
        disc.Color = RewardedBadgeAnimation.WaitingColor;
        root.Transform.LocalScale = new Vector3(0f, 0f, 1f);

        var animator = root.AddComponent<Animator>();
        animator.Controller = RewardedBadgeAnimation.Controller;

        var adButton = root.AddComponent<RewardedADButton>();
        adButton.anim = animator;
        root.AddComponent<Button>().OnClick.AddPersistentListener(adButton, nameof(RewardedADButton.OnButtonClicked));

        var video = Icon(root.Transform, "Video", RewardedBadgeSprites.Play, size * 0.56f);
        video.GameObject.SetActive(false);

        var loading = new GameObject("Loading", root.Transform).AddComponent<RectTransform>();
        Centre(loading, size);
        var spinner = Icon(loading.Transform, "Spinner", RewardedBadgeSprites.SpinnerFrame(0), size * 0.7f);
        var offline = Icon(loading.Transform, "Offline", RewardedBadgeSprites.Offline, size * 0.66f);
        offline.GameObject.SetActive(false);

        var look = root.AddComponent<RewardedBadgeLook>();
        look.button = adButton;
        look.spinner = spinner;
        look.offlineMark = offline.GameObject;

        var states = root.AddComponent<SimpleRewardedADButtonStateManager>();
        states.rewardedADButton = adButton;
        states.loadingObject = loading.GameObject;
        states.videoObject = video.GameObject;

        root.SetActive(active);
        return adButton;
    }

    private static Image Icon(Transform parent, string name, Sprite sprite, float size)
    {
        var image = new GameObject(name, parent).AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        Centre(image.RectTransform, size);
        return image;
    }

    private static void Centre(RectTransform rect, float size)
    {
        var middle = new Vector2(0.5f, 0.5f);
        rect.SetAnchors(middle, middle);
        rect.Pivot = middle;
        rect.SizeDelta = new Vector2(size, size);
        rect.AnchoredPosition = Vector2.Zero;
    }
}
