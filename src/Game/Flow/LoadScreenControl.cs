using System.Globalization;
using BeadBench.Engine;

namespace BeadBench.Game.Flow;

/// <summary>
/// The loading screen: a bar that follows the loads' average progress at no more than 2 per second
/// (a full bar takes at least half a second), frozen while the consent popup shows. When full it
/// unloads the loader scene (with itself and the scene load manager).
/// </summary>
public sealed class LoadScreenControl : Behaviour
{
    private const float MaxFillPerSecond = 2f;

    private static RunFlag fistLoad = new(true);
    private static RunFlag gameLoaded = new(false);

    /// <summary>The progress bar, 0..1.</summary>
    public Slider? fillBarImage;

    /// <summary>The label that shows the percentage.</summary>
    public Text? loadingText;

    public float currentDisplayProgress;
    public float targetDisplayProgress;

    /// <summary>The consent popup; while it is active the bar does not move.</summary>
    public GameObject? GDPR;

    private int shownPercent = -1;

    /// <summary>True until the first load of the run has completed.</summary>
    public static bool FistLoad => fistLoad.Value;

    /// <summary>True once the bar has completed in this run; false again whenever a loading screen is created.</summary>
    public static bool GameLoaded => gameLoaded.Value;

    /// <summary>The value the bar shows, 0..1.</summary>
    public float BarValue { get; private set; }

    /// <summary>The label's text: "Loading..." and the percentage, rounded down.</summary>
    public string LoadingText { get; private set; } = string.Empty;

    protected override void Awake() => gameLoaded.Value = false;

    protected override void Start()
    {
        currentDisplayProgress = 0f;
        targetDisplayProgress = 0f;
        SetBarPosition(0f);
    }

    public void SetBarPosition(float progress)
    {
        BarValue = progress;
        if (fillBarImage is not null)
        {
            fillBarImage.Value = progress;
        }

        // Rounded down in single precision, as shown: 0.45 shows 45%, 0.999 shows 99%.
        int percent = (int)MathF.Floor(progress * 100f);
        if (percent != shownPercent)
        {
            shownPercent = percent;
            LoadingText = "Loading..." + percent.ToString(CultureInfo.InvariantCulture) + "%";
            if (loadingText is not null)
            {
                loadingText.Value = LoadingText;
            }
        }
    }

    protected override void Update()
    {
        if (SceneLoadManager.Instance is { } loader)
        {
            targetDisplayProgress = loader.currentTotalLoadProgress;
        }

        if (GDPR is not null && GDPR.IsAlive && GDPR.ActiveInHierarchy)
        {
            return;
        }

        if (currentDisplayProgress == targetDisplayProgress)
        {
            return;
        }

        currentDisplayProgress = MathUtil.MoveTowards(currentDisplayProgress, targetDisplayProgress, MaxFillPerSecond * Time.DeltaTime);
        SetBarPosition(currentDisplayProgress);
        if (currentDisplayProgress >= 1f)
        {
            gameLoaded.Value = true;
            fistLoad.Value = false;
            SceneManager.UnloadSceneAsync(0);
            Destroy(GameObject);
        }
    }
}
