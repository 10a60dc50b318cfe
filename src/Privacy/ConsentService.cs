/*
 * Asks the player for consent through configured views and keeps the answers. Initialize builds
 * the view list and the mask of supported types from the configuration, links the status
 * controller's event to the service's own, and then starts the automatic request. That request and
 * explicit calls both go through AskForConsentAsync, which shows the matching views one after
 * another, gathers their answers and passes them to ApplyConsentStatusChange only when all of them
 * succeeded. The view list and the mask are filled together and emptied together by Deinitialize,
 * so outside that span a request for any type is refused as unsupported.
 */
using System.Text;
using BeadBench.Engine;
using Orvella.Utility;

namespace Orvella.Privacy;

/// <summary>
/// Keeps the player's decision for each consent type, asks for missing decisions through the
/// views named in the "consent" configuration node, in a fixed priority order, and tells
/// listeners when a decision changes. Statuses are stored by the <see cref="ConsentStatusController"/>.
/// Main thread only; two requests may overlap and each applies its own result.
/// </summary>
public sealed class ConsentService : CoreService, IConsentService
{
    public const string UnsupportedTypeError = "Unable to ask for consent. Unsupported consent type.";
    public const string InvalidViewError = "Configuration error. Invalid consent type for view.";
    public const string NoManagementViewError = "Configuration consent view is not configured.";

    /// <summary>The order in which views run: a view's place is that of the first of its types in this list.</summary>
    public static readonly ConsentType[] ConsentPriority =
    [
        ConsentType.PrivacyPolicy,
        ConsentType.Analytics,
        ConsentType.Profiling,
        ConsentType.Over16YearsOld,
        ConsentType.AdvertisingIdentifier,
    ];

    private const string ServiceName = nameof(ConsentService);
    private const string ConfigNodeName = nameof(ConsentConfigNode);

    private ConsentConfigNode configNode = new();
    private ConsentStatusController? consentStatusController;
    /// <summary>
    /// None and All are left out because they are masks rather than decisions. The loops below test
    /// each remaining value against a mask, which splits a combined request into single types.
    /// </summary>
    private readonly ConsentType[] consentTypeValues = Enum.GetValues<ConsentType>()
        .Where(t => t != ConsentType.None && t != ConsentType.All)
        .Order()
        .ToArray();

    private readonly List<ConsentViewInfo> consentViewsInfo = [];
    /// <summary>
    /// The union of the types of all views found, rebuilt by CreateViewsInfos. AskForConsentAsync
    /// refuses a request with any bit outside it.
    /// </summary>
    private ConsentType supportedConsentTypes;
    /// <summary>
    /// This may be the same object as an entry of consentViewsInfo, when the management view is
    /// also configured to ask for types. A view named only for management does not extend
    /// supportedConsentTypes.
    /// </summary>
    private ConsentViewInfo? consentConfigurationView;
    /// <summary>
    /// The delegate is kept in a field because Deinitialize must remove the very instance that was
    /// added; a new lambda there would not match it.
    /// </summary>
    private Action<ConsentType, ConsentStatus>? controllerChanged;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>Every type some configured (and found) view can ask for.</summary>
    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The five single types, in increasing order.</summary>
    public IReadOnlyList<ConsentType> ConsentTypeValues => consentTypeValues;

    /// <summary>The configured views in the order they run, each with the types it is asked for.</summary>
    public IReadOnlyList<ConsentViewInfo> ConsentViewsInfo => consentViewsInfo;

    public bool HasManagementView => consentConfigurationView is not null;

    /// <summary>The controller behind the statuses, so tests and tools can wait for it.</summary>
    internal ConsentStatusController? StatusController => consentStatusController;

    /// <summary>
    /// Clearing the lowest set bit leaves zero only when a single bit was set: 4 &amp; 3 is 0, so 4
    /// passes, while 6 &amp; 5 is 4, so 6 fails. Zero would pass that test too, hence the separate
    /// check for None, and the last condition rejects bits that All does not contain.
    /// </summary>
    public static bool IsSingleType(ConsentType consentType) =>
        consentType != ConsentType.None && ((int)consentType & ((int)consentType - 1)) == 0 && (consentType & ~ConsentType.All) == 0;

    public override void Initialize()
    {
        configNode = Core.Config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.ConfigKey) ?? new ConsentConfigNode();
        Initialize(new ConsentStatusController(configNode.consentStatusDataTypeName));
    }

    /// <summary>Starts with a given status controller instead of the configured one.</summary>
    internal void Initialize(ConsentStatusController controller)
    {
        consentStatusController = controller;
        controllerChanged = (type, status) => ConsentStatusChanged?.Invoke(type, status);
        controller.ConsentStatusChanged += controllerChanged;
        // The views must be in place before the automatic request starts, since that request is
        // checked against supportedConsentTypes, which this call fills.
        CreateViewsInfos();
        base.Initialize();
        // The task is not awaited, so initialisation does not wait for the player.
        // AskForConsentAutomatically catches its own exceptions, because nobody observes this
        // task.
        _ = AskForConsentAutomatically();
    }

    /// <summary>Reads the configuration from <paramref name="node"/> and starts; for tests and tools.</summary>
    internal void Initialize(ConsentConfigNode node, ConsentStatusController controller)
    {
        configNode = node;
        Initialize(controller);
    }

    /// <summary>
    /// Empties the view list and the mask, so later requests are refused. The controller reference
    /// stays set: a request whose view is still open can finish its walk and hand its answers to
    /// the controller.
    /// </summary>
    public override void Deinitialize()
    {
        consentViewsInfo.Clear();
        supportedConsentTypes = ConsentType.None;
        consentConfigurationView = null;
        if (consentStatusController is not null)
        {
            if (controllerChanged is not null)
            {
                consentStatusController.ConsentStatusChanged -= controllerChanged;
            }

            consentStatusController.Release();
        }

        base.Deinitialize();
    }

    public ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!IsSingleType(consentType))
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.", ServiceName, nameof(GetConsentStatus), "consentType");
            return ConsentStatus.Unknown;
        }

        return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    /// <summary>
    /// Accepts a mask and writes the same status to each single type in it; bits that match no
    /// known type are ignored. The service raises no event here, unlike in
    /// ApplyConsentStatusChange, so listeners hear of such a write only if the controller itself
    /// reports it.
    /// </summary>
    public void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus)
    {
        foreach (var type in consentTypeValues)
        {
            if ((consentType & type) != 0)
            {
                consentStatusController?.SetConsentStatus(type, consentStatus);
            }
        }
    }

    public async Task<ConsentViewResult> AskForConsentAsync(ConsentType consentType)
    {
        // A request is refused as a whole when any part of it has no view. With PrivacyPolicy and
        // Analytics supported, asking for Analytics | Profiling leaves Profiling missing, and no
        // view is shown even for Analytics. A request for None passes and ends with an empty list.
        var missing = consentType & ~supportedConsentTypes;
        if (missing != ConsentType.None)
        {
            Log.ErrorFormat(
                "{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                ServiceName,
                nameof(AskForConsentAsync),
                missing,
                supportedConsentTypes,
                ConfigNodeName);
            return new ConsentViewResult(UnsupportedTypeError);
        }

        if (consentStatusController is not null)
        {
            // The current statuses are handed to each view below, so the sources behind them have
            // to finish initialising first.
            await consentStatusController.WaitForInitialization().OnMainThread();
        }

        // Answers are held here until the last view has succeeded. They stay in view order, so if
        // two views return the same type, the later answer is the one that remains stored.
        var collected = new List<KeyValuePair<ConsentType, ConsentStatus>>();

        // A snapshot: a deinitialisation while a view is open must not change the walk.
        foreach (var info in consentViewsInfo.ToArray())
        {
            // One shared bit is enough to select a view, and the view is then asked for everything
            // it is configured for. A view set up for PrivacyPolicy | Analytics receives both
            // statuses even when only Analytics was requested.
            if ((info.consentType & consentType) == ConsentType.None)
            {
                continue;
            }

            var viewName = info.consentViewType.Name;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", ServiceName, nameof(AskForConsentAsync), info.consentType, viewName);
            var view = info.CreateInstance();
            var viewTypes = view?.SupportedConsentTypes ?? ConsentType.None;
            // The view must support each type configured for it, not only the requested ones. A
            // view that could not be created counts as supporting None; since info.consentType has
            // at least one bit here, that case also ends in this branch, which is why view cannot
            // be null at the Show call.
            if ((viewTypes & info.consentType) != info.consentType)
            {
                Log.ErrorFormat(
                    "{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    ServiceName,
                    nameof(AskForConsentAsync),
                    viewName,
                    consentType & ~viewTypes,
                    consentType,
                    ConfigNodeName);
                return new ConsentViewResult(InvalidViewError);
            }

            var result = await view!.Show(GetConsentStatuses(info.consentType)).OnMainThread();
            Log.Info(() => DescribeResult(info.consentType, viewName, result));
            if (!result.IsSuccessful)
            {
                // Nothing of this request is stored, not even what earlier views returned.
                return new ConsentViewResult(result.Error!);
            }

            collected.AddRange(result.ConsentsStatuses);
        }

        ApplyConsentStatusChange(collected);
        return new ConsentViewResult(collected);
    }

    public async Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        // A missing setting, a type name that was not found and a class that could not be created
        // all give null here and share one error result; the last two have already been logged in
        // more detail.
        var view = consentConfigurationView?.CreateInstance();
        if (view is null)
        {
            return new ConsentViewResult(NoManagementViewError);
        }

        // The management view receives all single types, including those no configured view can
        // ask for, and its own SupportedConsentTypes is not consulted.
        var result = await view.Show(GetConsentStatuses(ConsentType.All)).OnMainThread();
        if (result.IsSuccessful)
        {
            ApplyConsentStatusChange(result.ConsentsStatuses);
        }

        return result;
    }

    /// <summary>The (type, status) pairs of every single type in the mask, in increasing order of type.</summary>
    public List<KeyValuePair<ConsentType, ConsentStatus>> GetConsentStatuses(ConsentType mask)
    {
        var pairs = new List<KeyValuePair<ConsentType, ConsentStatus>>();
        foreach (var type in consentTypeValues)
        {
            if ((mask & type) != 0)
            {
                pairs.Add(new(type, GetConsentStatus(type)));
            }
        }

        return pairs;
    }

    /// <summary>The place of a mask in <see cref="ConsentPriority"/>: that of its first type there, or int.MaxValue.</summary>
    public static int GetPriorityIndex(ConsentType mask)
    {
        for (int i = 0; i < ConsentPriority.Length; i++)
        {
            // The first match in priority order wins: for Profiling | AdvertisingIdentifier the
            // loop stops at index 2 and never reaches index 4. A mask without any listed type
            // falls through to int.MaxValue, which sorts its view last.
            if ((ConsentPriority[i] & mask) != 0)
            {
                return i;
            }
        }

        return int.MaxValue;
    }

    /// <summary>
    /// For each pair it compares with the current status, writes, reads back, and raises the event
    /// only if the new value took hold. A repeated pair with the same status is skipped the second
    /// time. Without a controller the read-back is null, which differs from any status, so nothing
    /// is announced.
    /// </summary>
    private void ApplyConsentStatusChange(IReadOnlyList<KeyValuePair<ConsentType, ConsentStatus>> pairs)
    {
        foreach (var (type, status) in pairs)
        {
            var old = consentStatusController?.GetConsentStatus(type) ?? ConsentStatus.Unknown;
            if (old == status)
            {
                continue;
            }

            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.", ServiceName, nameof(ApplyConsentStatusChange), type, old, status);
            consentStatusController?.SetConsentStatus(type, status);

            // A store that refused the value (the advertising identifier follows the device, a
            // missing store keeps nothing) has not changed anything worth announcing.
            if (consentStatusController?.GetConsentStatus(type) != status)
            {
                continue;
            }

            ConsentStatusChanged?.Invoke(type, status);
        }
    }

    private async Task AskForConsentAutomatically()
    {
        try
        {
            Log.InfoFormat("{0} {1}", ServiceName, nameof(AskForConsentAutomatically));
            // A null list is reported as a configuration error, whereas an empty list is accepted
            // and simply leads to nothing being asked.
            if (configNode.consentTypeViewConfigurations is null)
            {
                Log.ErrorFormat("{0} {1} '{2}' is not configured. This is required for {0} to work.", ServiceName, nameof(AskForConsentAutomatically), ConfigNodeName);
                return;
            }

            var automatic = ConsentType.None;
            foreach (var configuration in configNode.consentTypeViewConfigurations)
            {
                // The property pattern also fails for a null entry, so gaps in the list are
                // skipped here just as in CreateViewsInfos.
                if (configuration is { askForConsentAutomatically: true } && !string.IsNullOrEmpty(configuration.consentViewTypeName))
                {
                    automatic |= configuration.consentType;
                }
            }

            if (consentStatusController is not null)
            {
                // The loop below treats Unknown as a decision still missing. Reading before the
                // sources are initialised could take a stored answer for a missing one and ask the
                // player again.
                await consentStatusController.WaitForInitialization().OnMainThread();
            }

            var ask = ConsentType.None;
            foreach (var type in consentTypeValues)
            {
                // Denied counts as an answer and is not asked again. If PrivacyPolicy, Analytics
                // and Profiling are automatic and Analytics is stored as Denied, ask becomes
                // PrivacyPolicy | Profiling.
                if ((automatic & type) != 0 && GetConsentStatus(type) == ConsentStatus.Unknown)
                {
                    ask |= type;
                }
            }

            if (ask == ConsentType.None)
            {
                return;
            }

            // The returned result is dropped because AskForConsentAsync has already applied the
            // answers or logged what went wrong.
            await AskForConsentAsync(ask).OnMainThread();
        }
        catch (Exception e)
        {
            EngineConsole.Error($"{ServiceName} {nameof(AskForConsentAutomatically)} failed: {e}");
        }
    }

    /// <summary>
    /// Builds the list from scratch, so initialising again does not pile up entries. Sorting waits
    /// until all configurations are merged, because a view's place depends on its complete mask: a
    /// view configured first for Profiling and later for PrivacyPolicy moves from index 2 to index
    /// 0.
    /// </summary>
    private void CreateViewsInfos()
    {
        // Keyed by the configured type name, so several entries naming the same view merge into
        // one that is shown once per request. The key is the exact text: two different names that
        // resolve to the same class would give two entries.
        var infos = new Dictionary<string, ConsentViewInfo>(StringComparer.Ordinal);
        supportedConsentTypes = ConsentType.None;
        consentViewsInfo.Clear();
        consentConfigurationView = null;
        if (configNode.consentTypeViewConfigurations is { } configurations)
        {
            foreach (var configuration in configurations)
            {
                if (configuration is null)
                {
                    continue;
                }

                var info = GetOrCreateInfo(infos, configuration.consentViewTypeName);
                // Types of a view that was not found are left out of supportedConsentTypes, so a
                // request for them is refused up front unless another view covers them.
                if (info is not null)
                {
                    info.consentType |= configuration.consentType;
                    supportedConsentTypes |= configuration.consentType;
                }
            }

            // A stable sort: views of equal priority keep the order they were configured in.
            consentViewsInfo.AddRange(infos.Values.OrderBy(info => GetPriorityIndex(info.consentType)));
        }

        if (!string.IsNullOrEmpty(configNode.consentManagementViewTypeName))
        {
            // This runs after the sorted list has been filled, so a view named only here gets an
            // info of its own but does not take part in ordinary requests.
            consentConfigurationView = GetOrCreateInfo(infos, configNode.consentManagementViewTypeName);
        }
    }

    /// <summary>
    /// Returns the info already made for this name or resolves the class and adds one. A failed
    /// lookup is not remembered, so each further entry with the same wrong name logs the error
    /// again.
    /// </summary>
    private static ConsentViewInfo? GetOrCreateInfo(Dictionary<string, ConsentViewInfo> infos, string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        if (infos.TryGetValue(typeName, out var known))
        {
            return known;
        }

        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        if (type is null)
        {
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", ServiceName, typeName, ConfigNodeName);
            return null;
        }

        var info = new ConsentViewInfo(type);
        infos[typeName] = info;
        return info;
    }

    private static string DescribeResult(ConsentType mask, string viewName, ConsentViewResult result)
    {
        var text = new StringBuilder()
            .Append(ServiceName).Append(' ').Append(nameof(AskForConsentAsync))
            .Append(" for type ").Append(mask)
            .Append(" using view ").Append(viewName)
            .Append(". Result is ");
        if (result.IsSuccessful)
        {
            foreach (var (type, status) in result.ConsentsStatuses)
            {
                text.Append('\n').Append(type).Append(" : ").Append(status);
            }
        }
        else
        {
            text.Append("an error: '").Append(result.Error).Append("'.");
        }

        return text.ToString();
    }

    /// <summary>One view class and the union of the types the configuration asks it for.</summary>
    public sealed class ConsentViewInfo
    {
        public readonly Type consentViewType;
        /// <summary>
        /// Starts with no bits and grows as CreateViewsInfos merges configurations; it stays empty
        /// for a view used only for management.
        /// </summary>
        public ConsentType consentType;

        public ConsentViewInfo(Type consentViewType)
        {
            this.consentViewType = consentViewType;
        }

        /// <summary>A new view through the parameterless constructor; null when the class is not a view or cannot be made.</summary>
        public IConsentView? CreateInstance()
        {
            if (!typeof(IConsentView).IsAssignableFrom(consentViewType))
            {
                Log.ErrorFormat("Consent view type '{0}' does not implement {1}.", consentViewType.FullName, nameof(IConsentView));
                return null;
            }

            try
            {
                // Each call makes a fresh object, so a view carries no instance state from one
                // request to the next. A class without a public parameterless constructor ends in
                // the handler below, as does a constructor that throws; in that case the inner
                // exception holds the real cause.
                return Activator.CreateInstance(consentViewType) as IConsentView;
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
            {
                Log.ErrorFormat("Consent view '{0}' could not be created: {1}", consentViewType.FullName, (e.InnerException ?? e).Message);
                return null;
            }
        }
    }
}
