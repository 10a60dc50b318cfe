/*
 * Gives the program a static front door to one shared Logger: each Info, Warning and Error
 * overload fixes a severity, fills in a default priority where none is given, and forwards to that
 * instance. Plain objects and Func<string> builders go to Logger.Log, while the Format variants
 * first pack the format and its arguments into a MessageArgs for Logger.LogFormat. The instance is
 * made lazily behind the Logger property, so no setup call has to come first. LogCallSite reads
 * its active configurations from this same instance, and so does a LogSource built without a
 * logger, so configs added or removed here govern them too.
 */
using System.Runtime.CompilerServices;
using BeadBench.Engine;
using Orvella.FilteredLogger;

namespace Orvella;

/// <summary>
/// The framework's process-wide logger. Every call is filtered per output before any text is
/// built: builders and format arguments are evaluated only for outputs that accept the message.
/// A missing priority means <see cref="Logger.DefaultPriority"/>.
/// </summary>
public static class Log
{
    /// <summary>
    /// Null until first use. CreateLogger is the one writer and replaces only null, so once set the
    /// instance stays for the life of the process and callers may keep a reference to it.
    /// </summary>
    private static Logger? logger;

    /// <summary>The one logger, created on first use with the engine-console output active.</summary>
    public static Logger Logger
    {
        get
        {
            // The volatile read pairs with the interlocked write in CreateLogger: a thread that
            // sees a non-null reference also sees the fully constructed object, with no lock on
            // this frequently taken path.
            var current = Volatile.Read(ref logger);
            return current ?? CreateLogger();
        }
    }

    /// <summary>
    /// A static switch on the Logger type. Because the property and its type share the name Logger,
    /// the compiler binds this to the static member, so reading or setting it does not create the
    /// instance.
    /// </summary>
    public static bool AutogenerateCategories
    {
        get => Logger.AutogenerateCategories;
        // Takes effect on the next check without clearing any cache, because LogCallSite reads the
        // switch on every call and caches only which rule applies. With it off, LogCallSite
        // filters by severity mask alone; LogSource does not consult it and keeps applying its
        // rules.
        set => Logger.AutogenerateCategories = value;
    }

    /// <summary>
    /// Creates the logger if nothing has used it yet. LogCallSite and LogSource cache their
    /// category rules against the ActiveConfigurations array by reference, so they look the rules
    /// up again only when that property returns a different array.
    /// </summary>
    public static void AddConfig(ILoggerOutputConfig config) => Logger.AddConfig(config);

    public static void RemoveConfig(ILoggerOutputConfig config) => Logger.RemoveConfig(config);

    /// <summary>
    /// NoInlining keeps this method as a stack frame of its own, so the depth between the caller
    /// and the logger does not vary with JIT decisions. That matters to any code that finds the
    /// caller by walking the stack.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(Severity severity)
    {
        // Starts as null because this caller has no categories to supply. The ref lets the logger
        // put a list here, which is dropped on return, so nothing carries over from one query to
        // the next.
        List<string>? categories = null;
        return Logger.CanDisplayLog(Logger.DefaultPriority, severity, ref categories);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(uint priority, Severity severity)
    {
        List<string>? categories = null;
        return Logger.CanDisplayLog(priority, severity, ref categories);
    }

    /// <summary>
    /// Asks about the one given configuration rather than about the logger's outputs as a whole, so
    /// its answer can differ from that of the overloads without outputConfig.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, Severity severity)
    {
        List<string>? categories = null;
        return Logger.CanDisplayLog(outputConfig, Logger.DefaultPriority, severity, ref categories);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool CanDisplayLog(ILoggerOutputConfig outputConfig, uint priority, Severity severity)
    {
        List<string>? categories = null;
        return Logger.CanDisplayLog(outputConfig, priority, severity, ref categories);
    }

    /// <summary>
    /// The argument is evaluated by the caller before any filter runs, so an interpolated string is
    /// built even if every output then drops it. The Func&lt;string&gt; overloads put that work
    /// off.
    /// </summary>
    public static void Info(object message) => Logger.Log(message, Logger.DefaultPriority, Severity.Info);

    /// <summary>
    /// An integer constant in second place binds here, since uint is a better match than object:
    /// Info("x", 5) means priority 5.
    /// </summary>
    public static void Info(object message, uint priority) => Logger.Log(message, priority, Severity.Info);

    /// <summary>
    /// Takes whatever second argument is not a uint or convertible to one. An int variable has no
    /// implicit conversion to uint, so Info("x", n) with int n boxes n as the context and logs at
    /// the default priority; cast it to uint to pass a priority.
    /// </summary>
    public static void Info(object message, object? context) => Logger.Log(message, Logger.DefaultPriority, Severity.Info, context);

    public static void Info(object message, uint priority, object? context) => Logger.Log(message, priority, Severity.Info, context);

    /// <summary>
    /// Chosen over the object overload for lambdas that return a string, and also for a bare null
    /// literal, because Func&lt;string&gt; is the more specific type. A Func&lt;int&gt; does not
    /// fit and would go to the object overload as the message itself.
    /// </summary>
    public static void Info(Func<string> messageBuilder) => Logger.Log(messageBuilder, Logger.DefaultPriority, Severity.Info);

    public static void Info(Func<string> messageBuilder, uint priority) => Logger.Log(messageBuilder, priority, Severity.Info);

    public static void Info(Func<string> messageBuilder, object? context) => Logger.Log(messageBuilder, Logger.DefaultPriority, Severity.Info, context);

    public static void Info(Func<string> messageBuilder, uint priority, object? context) => Logger.Log(messageBuilder, priority, Severity.Info, context);

    /// <summary>
    /// The fixed one, two and three argument forms spare the caller a params collection. Value-type
    /// arguments are still boxed at the call, before filtering; only the formatting is deferred.
    /// </summary>
    public static void InfoFormat(string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Info);

    /// <summary>
    /// Priority comes first in the Format family because a trailing one would be taken as a format
    /// argument: InfoFormat("{0}", x, 5u) binds to the two-argument form and makes 5 the value for
    /// {1}.
    /// </summary>
    public static void InfoFormat(uint priority, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Info);

    public static void InfoFormat(string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Info);

    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Info);

    public static void InfoFormat(string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Info);

    public static void InfoFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Info);

    /// <summary>
    /// Receives an existing object?[] whose elements become {0}, {1} and so on. To print the array
    /// itself as {0}, cast it to object so that the one-argument form is chosen.
    /// </summary>
    public static void InfoFormat(string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info);

    /// <summary>
    /// With four or more separate arguments, or none, the compiler prefers this span form to the
    /// array form, which avoids a heap array for the list. The span is valid only during the call,
    /// so nothing may hold on to it afterwards.
    /// </summary>
    public static void InfoFormat(string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info);

    public static void InfoFormat(uint priority, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Info);

    public static void InfoFormat(uint priority, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Info);

    /// <summary>
    /// Severity is matched against each output's TypeFilter with a bitwise AND, not by rank, so an
    /// output that takes Info does not for that reason take Warning.
    /// </summary>
    public static void Warning(object message) => Logger.Log(message, Logger.DefaultPriority, Severity.Warning);

    public static void Warning(object message, uint priority) => Logger.Log(message, priority, Severity.Warning);

    public static void Warning(object message, object? context) => Logger.Log(message, Logger.DefaultPriority, Severity.Warning, context);

    public static void Warning(object message, uint priority, object? context) => Logger.Log(message, priority, Severity.Warning, context);

    public static void Warning(Func<string> messageBuilder) => Logger.Log(messageBuilder, Logger.DefaultPriority, Severity.Warning);

    public static void Warning(Func<string> messageBuilder, uint priority) => Logger.Log(messageBuilder, priority, Severity.Warning);

    public static void Warning(Func<string> messageBuilder, object? context) => Logger.Log(messageBuilder, Logger.DefaultPriority, Severity.Warning, context);

    public static void Warning(Func<string> messageBuilder, uint priority, object? context) => Logger.Log(messageBuilder, priority, Severity.Warning, context);

    public static void WarningFormat(string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Warning);

    public static void WarningFormat(uint priority, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Warning);

    public static void WarningFormat(string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Warning);

    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Warning);

    public static void WarningFormat(string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Warning);

    public static void WarningFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Warning);

    /// <summary>
    /// A bare null as the only argument binds here, as in WarningFormat("x {0}", null): args is
    /// then a null array, not an array holding one null. Casting the null to object selects the
    /// one-argument form.
    /// </summary>
    public static void WarningFormat(string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning);

    public static void WarningFormat(string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning);

    public static void WarningFormat(uint priority, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Warning);

    public static void WarningFormat(uint priority, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Warning);

    /// <summary>
    /// The message is handed on as an object, not as text, so an output can receive an exception,
    /// for example, as it is.
    /// </summary>
    public static void Error(object message) => Logger.Log(message, Logger.DefaultPriority, Severity.Error);

    public static void Error(object message, uint priority) => Logger.Log(message, priority, Severity.Error);

    /// <summary>
    /// Error("failed", ex) lands here: the exception travels as the context and is not merged into
    /// the message text.
    /// </summary>
    public static void Error(object message, object? context) => Logger.Log(message, Logger.DefaultPriority, Severity.Error, context);

    public static void Error(object message, uint priority, object? context) => Logger.Log(message, priority, Severity.Error, context);

    /// <summary>
    /// Keep builders free of side effects. LogCallSite invokes the builder once for each accepting
    /// output, so with two such outputs it runs twice, and with none it does not run.
    /// </summary>
    public static void Error(Func<string> messageBuilder) => Logger.Log(messageBuilder, Logger.DefaultPriority, Severity.Error);

    public static void Error(Func<string> messageBuilder, uint priority) => Logger.Log(messageBuilder, priority, Severity.Error);

    public static void Error(Func<string> messageBuilder, object? context) => Logger.Log(messageBuilder, Logger.DefaultPriority, Severity.Error, context);

    public static void Error(Func<string> messageBuilder, uint priority, object? context) => Logger.Log(messageBuilder, priority, Severity.Error, context);

    public static void ErrorFormat(string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Error);

    public static void ErrorFormat(uint priority, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Error);

    public static void ErrorFormat(string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Error);

    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Error);

    public static void ErrorFormat(string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Error);

    public static void ErrorFormat(uint priority, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Error);

    public static void ErrorFormat(string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error);

    public static void ErrorFormat(string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error);

    public static void ErrorFormat(uint priority, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Error);

    public static void ErrorFormat(uint priority, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Error);

    /// <summary>
    /// The context is typed EngineObject rather than object to keep overloads apart. With object, a
    /// call passing three strings would fit both this form and the one taking a format and two
    /// arguments, and the compiler would report an ambiguity.
    /// </summary>
    public static void InfoFormat(EngineObject? context, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Info, context);

    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Info, context);

    public static void InfoFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Info, context);

    public static void InfoFormat(EngineObject? context, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(EngineObject? context, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info, context);

    public static void InfoFormat(uint priority, EngineObject? context, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Info, context);

    public static void InfoFormat(uint priority, EngineObject? context, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Info, context);

    public static void WarningFormat(EngineObject? context, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Warning, context);

    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Warning, context);

    public static void WarningFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Warning, context);

    public static void WarningFormat(EngineObject? context, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(EngineObject? context, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning, context);

    public static void WarningFormat(uint priority, EngineObject? context, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Warning, context);

    public static void WarningFormat(uint priority, EngineObject? context, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Warning, context);

    /// <summary>
    /// A null literal is accepted as context: in ErrorFormat(null, "bad {0}", x) the string in
    /// second place matches format better than object, so this form wins over the one that would
    /// treat null as the format.
    /// </summary>
    public static void ErrorFormat(EngineObject? context, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1) => Logger.LogFormat(new MessageArgs(format, arg1), priority, Severity.Error, context);

    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2) => Logger.LogFormat(new MessageArgs(format, arg1, arg2), priority, Severity.Error, context);

    public static void ErrorFormat(EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(uint priority, EngineObject? context, string format, object? arg1, object? arg2, object? arg3) => Logger.LogFormat(new MessageArgs(format, arg1, arg2, arg3), priority, Severity.Error, context);

    public static void ErrorFormat(EngineObject? context, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(EngineObject? context, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error, context);

    public static void ErrorFormat(uint priority, EngineObject? context, string format, params object?[] args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Error, context);

    public static void ErrorFormat(uint priority, EngineObject? context, string format, params ReadOnlySpan<object?> args) => Logger.LogFormat(new MessageArgs(format, args), priority, Severity.Error, context);

    /// <summary>
    /// Reached only while the field reads null. Several threads may get here together, so more than
    /// one Logger can be constructed, but all callers receive the same one.
    /// </summary>
    private static Logger CreateLogger()
    {
        var created = new Logger();
        // CompareExchange returns the previous value. If threads A and B both saw null and A
        // stores first, A gets null back and returns its own instance, while B gets A's instance
        // and its own is discarded. Returning created unconditionally would leave B configuring a
        // logger nobody else uses.
        return Interlocked.CompareExchange(ref logger, created, null) ?? created;
    }
}
