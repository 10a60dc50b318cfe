using System.Reflection;

namespace Orvella.Utility;

/// <summary>Type lookup by name across the loaded assemblies, for types named in configuration.</summary>
public static class ReflectionUtility
{
    /// <summary>A new instance through the parameterless constructor; null when the type does not exist or cannot be made.</summary>
    public static object? CreateInstance(string typeFullName)
    {
        var type = GetTypeIncludingFormerNames(typeFullName);
        if (type is null)
        {
            return null;
        }

        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            Log.ErrorFormat("Type '{0}' cannot be instantiated.", type.FullName);
            return null;
        }

        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException)
        {
            Log.ErrorFormat("Could not create an instance of '{0}': {1}", type.FullName, (e.InnerException ?? e).Message);
            return null;
        }
    }

    /// <summary>The type with this full name (or, failing that, simple name), also under a name it had earlier.</summary>
    public static Type? GetTypeIncludingFormerNames(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName))
        {
            return null;
        }

        Type? direct;
        try
        {
            direct = Type.GetType(typeName, throwOnError: false);
        }
        catch (Exception e) when (e is FileLoadException or FileNotFoundException or BadImageFormatException or ArgumentException or TypeLoadException)
        {
            // "Without throwing" still throws for a malformed assembly part ("A, ,B") or one that
            // cannot load; for a name from configuration that is simply a type that is not there.
            Log.WarningFormat("Type name '{0}' cannot be looked up: {1}", typeName, e.Message);
            direct = null;
        }

        if (direct is not null)
        {
            return direct;
        }

        var types = AllTypes().ToList();
        return types.FirstOrDefault(t => t.FullName == typeName)
            ?? types.FirstOrDefault(t => t.GetCustomAttributes<FormerNameAttribute>(false).Any(a => a.Name == typeName))
            ?? types.FirstOrDefault(t => t.Name == typeName && !t.IsNested);
    }

    /// <summary>Every loaded type deriving from or implementing <paramref name="baseType"/>, itself excluded.</summary>
    public static IReadOnlyList<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        return AllTypes()
            .Where(t => t != baseType && IsDerived(t, baseType))
            .Where(t => includeInterfaces || !t.IsInterface)
            .Where(t => includeAbstract || t.IsInterface || !t.IsAbstract)
            .ToList();
    }

    private static bool IsDerived(Type type, Type baseType)
    {
        if (baseType.IsAssignableFrom(type))
        {
            return true;
        }

        if (!baseType.IsGenericTypeDefinition)
        {
            return false;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == baseType)
            {
                return true;
            }
        }

        return type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == baseType);
    }

    private static IEnumerable<Type> AllTypes()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }

            foreach (var type in types)
            {
                if (type is not null)
                {
                    yield return type;
                }
            }
        }
    }
}
