using BeadBench.Engine;

namespace Orvella.Privacy;

/// <summary>Receives the popup plug-in's close message on the proxy object "core_default_pp_tos_view".</summary>
public sealed class PrivacyPolicyViewController : Behaviour
{
    public event Action? PopupClosed;

    /// <summary>The engine message the plug-in sends when the player accepts; its argument is ignored.</summary>
    public void NativePopupClosed(string _) => PopupClosed?.Invoke();
}
