using BeadBench.Engine;
using BeadBench.Game.Flow;
using BeadBench.Game.Settings;

namespace BeadBench.Desktop.Hosting;

/// <summary>Developer aid behind --show-privacy-options: opens the privacy options once the loading screen has gone.</summary>
internal sealed class PrivacyOptionsPreview : Behaviour
{
    public static void Create()
    {
        var go = new GameObject("Privacy Options Preview");
        MarkPersistent(go);
        go.AddComponent<PrivacyOptionsPreview>();
    }

    protected internal override void Update()
    {
        if (!LoadScreenControl.GameLoaded)
        {
            return;
        }

        _ = PrivacyOptions.Open();
        Destroy(GameObject);
    }
}
