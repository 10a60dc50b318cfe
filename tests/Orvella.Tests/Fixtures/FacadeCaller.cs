using System.Runtime.CompilerServices;
using Orvella.FilteredLogger;

namespace Orvella.Tests.Fixtures;

/// <summary>
/// Calls the <see cref="Log"/> facade from the kinds of code a category names: a method, a lambda,
/// a local function, an async method, a constructor, a property and a nested type. Each call is
/// made twice, through the facade (named at compile time) and through the logger itself (named by
/// walking the stack), so a test can check that both give the call the same categories.
/// </summary>
public sealed class FacadeCaller
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    public FacadeCaller(bool walk)
    {
        if (walk)
        {
            Log.Logger.Log("from the constructor", 0, Severity.Warning);
        }
        else
        {
            Log.Warning("from the constructor");
        }
    }

    public static bool WalkInProperty { get; set; }

    public static int Property
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        get
        {
            if (WalkInProperty)
            {
                Log.Logger.Log("from a property", 0, Severity.Warning);
            }
            else
            {
                Log.Warning("from a property");
            }

            return 0;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Method(bool walk)
    {
        if (walk)
        {
            Log.Logger.Log("from a method", 0, Severity.Warning);
        }
        else
        {
            Log.WarningFormat("from a {0}", "method");
        }
    }

    private static readonly object[] FiveArguments = ["one", "two", "three", "four", "five"];

    /// <summary>Five format arguments: more than the facade has single-argument overloads for.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void ManyArguments(bool walk)
    {
        if (walk)
        {
            Log.Logger.LogFormat(new MessageArgs("{0} {1} {2} {3} {4}", FiveArguments), 0, Severity.Warning);
        }
        else
        {
            Log.WarningFormat("{0} {1} {2} {3} {4}", FiveArguments[0], FiveArguments[1], FiveArguments[2], FiveArguments[3], FiveArguments[4]);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Lambda(bool walk)
    {
        Action facade = () => Log.Warning(() => "from a lambda");
        Action logger = () => Log.Logger.Log("from a lambda", 0, Severity.Warning);
        (walk ? logger : facade)();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LocalFunction(bool walk)
    {
        Inner();

        [MethodImpl(MethodImplOptions.NoInlining)]
        void Inner()
        {
            if (walk)
            {
                Log.Logger.Log("from a local function", 0, Severity.Warning);
            }
            else
            {
                Log.Warning("from a local function", 1u, null);
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static async Task Async(bool walk)
    {
        await Task.Yield();
        if (walk)
        {
            Log.Logger.Log("from an async method", 0, Severity.Warning);
        }
        else
        {
            Log.WarningFormat(2u, null, "from an {0} {1}", "async", "method");
        }
    }

    public static class Nested
    {
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Method(bool walk)
        {
            if (walk)
            {
                Log.Logger.Log("from a nested type", 0, Severity.Warning);
            }
            else
            {
                Log.ErrorFormat("from a {0} {1} {2}", "nested", "type", "!");
            }
        }
    }
}
