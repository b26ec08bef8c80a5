using System.Diagnostics.CodeAnalysis;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Templates;

/// <summary>
/// The component types templates may name, by registered name. Safe from any thread.
/// One type may have several names; one name has one type.
/// </summary>
public static class ComponentRegistry
{
    private static readonly object Gate = new();

    public static void Register<T>(string name) where T : Component, new() => Register(name, typeof(T));

    /// <summary>Names a component type. The same name again with the same type does nothing; with another type it throws.</summary>
    public static void Register(string name, Type type)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} is not a component type that can be made", nameof(type));
        if (type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} has no public constructor without parameters", nameof(type));
        lock (Gate)
        {
            var types = EngineProcess.Current.ComponentTypes;
            if (types.TryGetValue(name, out var existing))
            {
                if (existing == type) return;
                throw new InvalidOperationException(
                    $"Component name \"{name}\" is registered for {existing.FullName}; cannot register it for {type.FullName}");
            }
            types.Add(name, type);
        }
    }

    public static bool TryResolve(string name, [NotNullWhen(true)] out Type? type)
    {
        lock (Gate) return EngineProcess.Current.ComponentTypes.TryGetValue(name, out type);
    }

    /// <summary>The registered names, sorted (a snapshot).</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate) return EngineProcess.Current.ComponentTypes.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}
