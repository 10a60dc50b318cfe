namespace Orvella.CrossPromo;

/// <summary>Raises an ad's events so that one failing subscriber neither stops the others nor the plug-in callback that raised it.</summary>
internal static class AdEvents
{
    public static void Raise(Action? handlers, string ad, string name)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.ErrorFormat("[CP] A '{0}' handler of {1} failed: {2}", name, ad, e);
            }
        }
    }

    /// <summary>The usable check of every ad: a destroyed ad refuses to be used.</summary>
    public static bool IsUsable(bool isDestroyed)
    {
        if (!isDestroyed)
        {
            return true;
        }

        Exceptions.Throw(new InvalidOperationException("This ad is disposed and should no longer be used. Request new ad through the service."));
        return false;
    }

    /// <summary>The plug-ins' display content: the one-member object naming the file behind the content placeholder.</summary>
    public static string DisplayContent(string localContentAssetUrl) =>
        Utility.JsonUtility.ToJson(new Dictionary<string, string> { [BeadBench.Platform.CrossPromo.WebViewCallbacks.ContentPlaceholder] = localContentAssetUrl ?? string.Empty });
}
