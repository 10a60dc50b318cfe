using Orvella.Utility;

namespace Orvella;

/// <summary>
/// The framework core: creates the services named in the "core" configuration node (and any
/// added in code), initialises them in that order, waits for the asynchronous ones and then
/// raises <see cref="InitializationSucceeded"/> once, on the main thread. A service that fails to
/// start is logged by name and left out; the others still start. Main thread only.
/// </summary>
public static class Core
{
    private static readonly List<ICoreServiceBase> pendingRegistrations = [];
    private static readonly List<ICoreServiceBase> services = [];
    private static readonly Dictionary<Type, object?> lookups = [];
    private static CoreConfig? config;
    private static State state;
    private static int generation;
    private static int waiting;

    public static event Action? InitializationSucceeded;

    public static event Action? Deinitialized;

    private enum State
    {
        NotInitialized,
        Initializing,
        Initialized,
    }

    public static bool IsInitialized => state == State.Initialized;

    public static bool IsInitializing => state == State.Initializing;

    /// <summary>The configuration store; loaded from the application's files on first use.</summary>
    public static CoreConfig Config
    {
        get => config ??= CoreConfig.Load();
        set => config = value;
    }

    /// <summary>Services started and handed out, in initialisation order.</summary>
    public static IReadOnlyList<ICoreServiceBase> Services => services;

    /// <summary>The start at application load: caches the application facts and initialises.</summary>
    public static void RuntimeInitializeOnLoad()
    {
        Application.CacheRuntimeValues();
        TryInitializeAutomatically();
    }

    public static void TryInitializeAutomatically()
    {
        if (state == State.NotInitialized)
        {
            Initialize();
        }
    }

    /// <summary>Adds a service made in code, started after the configured ones; registering one type twice is an error.</summary>
    public static void AddService(ICoreServiceBase service)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (state != State.NotInitialized)
        {
            Exceptions.Throw(new InvalidOperationException($"Services must be added before Core.Initialize; {service.GetType().FullName} was not added."));
            return;
        }

        if (pendingRegistrations.Exists(s => s.GetType() == service.GetType()))
        {
            Exceptions.Throw(new InvalidOperationException($"Service {service.GetType().FullName} is already registered."));
            return;
        }

        pendingRegistrations.Add(service);
    }

    public static void Initialize()
    {
        if (state != State.NotInitialized)
        {
            return;
        }

        state = State.Initializing;
        var current = ++generation;
        if (!ThreadUtility.IsMainThread)
        {
            // The core is started on the main thread; without a host having said so, this is it.
            ThreadUtility.SetMainThreadId();
        }

        var coreNode = Config.GetDeserializedPropertyTree<CoreConfigNode>(CoreConfigNode.ConfigKey) ?? new CoreConfigNode();
        Exceptions.ThrowExceptions = coreNode.throwExceptions;

        var candidates = new List<ICoreServiceBase>();
        foreach (var typeName in coreNode.services ?? [])
        {
            if (CreateConfiguredService(typeName) is { } created)
            {
                if (candidates.Exists(s => s.GetType() == created.GetType()))
                {
                    Log.ErrorFormat("Core service '{0}' is configured twice; the second one is ignored.", typeName);
                    continue;
                }

                candidates.Add(created);
            }
        }

        foreach (var added in pendingRegistrations)
        {
            if (candidates.Exists(s => s.GetType() == added.GetType()))
            {
                Log.ErrorFormat("Core service '{0}' is both configured and added in code; the configured one is used.", added.GetType().FullName);
                continue;
            }

            candidates.Add(added);
        }

        pendingRegistrations.Clear();

        // One extra count for this loop, so services finishing synchronously cannot end the start early.
        waiting = 1;
        foreach (var service in candidates)
        {
            StartService(service, current);
        }

        ServiceSettled(current);
    }

    /// <summary>The initialised service assignable to <typeparamref name="T"/>, or null when none is installed.</summary>
    public static T? GetService<T>()
        where T : class
    {
        if (lookups.TryGetValue(typeof(T), out var cached))
        {
            return cached as T;
        }

        var found = services.FirstOrDefault(s => s is ICoreService && s is T && s.IsInitialized) as T;
        if (found is not null)
        {
            lookups[typeof(T)] = found;
        }

        return found;
    }

    /// <summary>Stops every service in reverse order and returns the core to its first state.</summary>
    public static void Deinitialize()
    {
        if (state == State.NotInitialized)
        {
            return;
        }

        generation++;
        for (var i = services.Count - 1; i >= 0; i--)
        {
            try
            {
                services[i].Deinitialize();
            }
            catch (Exception e)
            {
                Log.ErrorFormat("Core service {0} failed to deinitialize:\n{1}", services[i].GetType().FullName, e);
            }
        }

        services.Clear();
        lookups.Clear();
        state = State.NotInitialized;
        config = null;
        Deinitialized?.Invoke();
    }

    internal static void ResetForTests()
    {
        if (state != State.NotInitialized)
        {
            Deinitialize();
        }

        pendingRegistrations.Clear();
        InitializationSucceeded = null;
        Deinitialized = null;
        config = null;
        Exceptions.ThrowExceptions = true;
    }

    private static ICoreServiceBase? CreateConfiguredService(string typeName)
    {
        var instance = ReflectionUtility.CreateInstance(typeName);
        if (instance is null)
        {
            Log.ErrorFormat("Core service type '{0}' not found or not creatable; it is skipped.", typeName);
            return null;
        }

        if (instance is not ICoreServiceBase service)
        {
            Log.ErrorFormat("Configured type '{0}' is not a core service; it is skipped.", typeName);
            return null;
        }

        return service;
    }

    private static void StartService(ICoreServiceBase service, int current)
    {
        var name = service.GetType().FullName;
        if (service is AsyncCoreService asynchronous)
        {
            waiting++;
            services.Add(service);
            void Succeeded()
            {
                Detach();
                ServiceSettled(current);
            }

            void Failed(Exception error)
            {
                Detach();
                Log.ErrorFormat("Core service {0} failed to initialize: {1}", name, error.Message);
                services.Remove(service);
                ServiceSettled(current);
            }

            void Detach()
            {
                asynchronous.InitializationSucceeded -= Succeeded;
                asynchronous.InitializationFailed -= Failed;
            }

            asynchronous.InitializationSucceeded += Succeeded;
            asynchronous.InitializationFailed += Failed;
            asynchronous.Initialize();
            return;
        }

        try
        {
            service.Initialize();
        }
        catch (Exception e)
        {
            Log.ErrorFormat("Core service {0} failed to initialize:\n{1}", name, e);
            return;
        }

        if (!service.IsInitialized)
        {
            Log.ErrorFormat("Core service {0} did not report itself initialized; it is not handed out.", name);
            return;
        }

        services.Add(service);
    }

    private static void ServiceSettled(int current)
    {
        if (current != generation || state != State.Initializing || --waiting > 0)
        {
            return;
        }

        state = State.Initialized;
        lookups.Clear();
        Log.InfoFormat("Core initialized with services: {0}", services.Count == 0 ? "none" : string.Join(", ", services.Select(s => s.GetType().Name)));
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            if (current == generation)
            {
                InitializationSucceeded?.Invoke();
            }
        });
    }
}
