using Nimbo.Engine.Core;

namespace Nimbo.Engine.Java;

/// <summary>
/// Reaches the Java side of an Android host: find a class, read its static fields, call its methods.
/// The implementation in use is chosen at start; without one (the desktop) no class is ever found.
/// </summary>
public static class JavaBridge
{
    /// <summary>The implementation in use.</summary>
    public static IJavaHost Host => EngineProcess.Current.JavaHost;

    /// <summary>Uses <paramref name="host"/> from now on; null goes back to none.</summary>
    public static void Use(IJavaHost? host) => EngineProcess.Current.JavaHost = host ?? NoJavaHost.Instance;

    /// <summary>The class by its full dotted name; throws <see cref="JavaException"/> when the host has no such class.</summary>
    public static JavaClass FindClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Host.FindClass(name);
    }
}

/// <summary>One implementation of the bridge.</summary>
public interface IJavaHost
{
    /// <summary>The class by its full dotted name; throws <see cref="JavaException"/> when there is none.</summary>
    JavaClass FindClass(string name);
}

/// <summary>A failure on the Java side or in reaching it (no such class, method or field; a Java exception).</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>The bridge where there is no Java at all: every lookup fails.</summary>
public sealed class NoJavaHost : IJavaHost
{
    public static readonly NoJavaHost Instance = new();

    private NoJavaHost()
    {
    }

    public JavaClass FindClass(string name) =>
        throw new JavaException($"java.lang.ClassNotFoundException: {name} (no Java host on this platform)");
}
