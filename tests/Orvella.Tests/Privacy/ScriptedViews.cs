using Orvella.Privacy;

namespace Orvella.Tests.Privacy;

/// <summary>One showing of a scripted view: what it was shown with, and the answer the test gives.</summary>
public sealed class Showing(Type view, IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> statuses)
{
    public Type View { get; } = view;

    public IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> Statuses { get; } = statuses;

    public TaskCompletionSource<ConsentViewResult> Answer { get; } = new();

    public ConsentType[] Types => Statuses.Select(p => p.Key).ToArray();

    public void Reply(ConsentStatus status) => Answer.SetResult(new ConsentViewResult(Statuses.Select(p => new KeyValuePair<ConsentType, ConsentStatus>(p.Key, status))));

    public void Fail(string error) => Answer.SetResult(new ConsentViewResult(error));
}

/// <summary>Views the consent service makes by type name; every showing is recorded and waits for the test's answer.</summary>
public abstract class ScriptedView : IConsentView
{
    public static List<Showing> Showings { get; } = [];

    public abstract ConsentType SupportedConsentTypes { get; }

    public Task<ConsentViewResult> Show(IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> consentsStatuses)
    {
        var showing = new Showing(GetType(), consentsStatuses);
        Showings.Add(showing);
        return showing.Answer.Task;
    }
}

public sealed class PolicyAndAnalyticsView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy | ConsentType.Analytics;
}

public sealed class AgeView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.Over16YearsOld;
}

/// <summary>Claims only the privacy policy, whatever the configuration asks of it.</summary>
public sealed class PolicyOnlyView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy;
}

public sealed class EverythingView : ScriptedView
{
    public override ConsentType SupportedConsentTypes => ConsentType.All;
}
