using System.Collections;
using BeadBench.Engine;
using Orvella;

namespace BeadBench.Sdk.Services;

/// <summary>
/// Push messaging on a desktop. There is no push channel, but registration behaves as on a device:
/// a moment after start the install's token arrives (made once and kept in stored settings), so
/// everything that waits for a token (uninstall tracking) sees the same sequence as on a phone.
/// </summary>
public sealed class PushMessagingService : CoreService, IPushMessagingService
{
    public const string TokenKey = "push_messaging_token";
    public const float RegistrationDelay = 0.5f;

    public string? Token { get; private set; }

    public event Action<string>? TokenReceived;

    public override void Initialize()
    {
        base.Initialize();
        EngineHostService.RunSequence(Register());
    }

    public override void Deinitialize()
    {
        base.Deinitialize();
        TokenReceived = null;
    }

    private IEnumerator Register()
    {
        yield return new WaitForSecondsRealtime(RegistrationDelay);
        if (!IsInitialized)
        {
            yield break;
        }

        var token = StoredSettings.GetString(TokenKey, string.Empty);
        if (token.Length != 32)
        {
            token = EngineRandom.NewIdentifier();
            StoredSettings.SetString(TokenKey, token);
        }

        Token = token;
        TokenReceived?.Invoke(token);
    }
}
