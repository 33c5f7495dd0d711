
namespace Hollerun.Platform;

/// <summary>
/// The far side of the host bridge: answers static calls on a class and calls on an object, by name, with the
/// arguments in order. On a phone this is the host's Java side; a desktop gets a simulated one with <c>--host</c>.
/// </summary>
public interface IJavaHost
{
    object? CallStatic(string className, string method, object?[] args);
    object? GetStatic(string className, string field);
    object? Call(JavaObject target, string method, object?[] args);
    object? Get(JavaObject target, string field);
}

/// <summary>Where the bridge leads; without a host every call does nothing and answers the type's default.</summary>
public static class HostBridge
{
    /// <summary>The host's player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.hollerun.engine.GamePlayer";
    public const string GameAgentClass = "com.umeng.analytics.game.UMGameAgent";
    public const string AnalyticsAgentClass = "com.umeng.analytics.MobclickAgent";
    public const string PackageManagerClass = "android.content.pm.PackageManager";

    public static IJavaHost? Host { get; set; }

    /// <summary>True when the game runs on the phone host (the real one or the simulated one).</summary>
    public static bool IsAndroid => Host is not null;

    static HostBridge() => Runtime.OnInstall(() => Host = null);

    internal static T? As<T>(object? value)
    {
        if (value is T t) return t;
        return default;
    }
}

/// <summary>A handle on a class of the host side: static calls and fields.</summary>
public sealed class JavaClass(string className)
{
    public string className { get; } = className;

    public void CallStatic(string method, params object?[] args) => HostBridge.Host?.CallStatic(className, method, args);

    public T? CallStatic<T>(string method, params object?[] args) =>
        HostBridge.As<T>(HostBridge.Host?.CallStatic(className, method, args));

    public T? GetStatic<T>(string field) => HostBridge.As<T>(HostBridge.Host?.GetStatic(className, field));

    public override string ToString() => className;
}

/// <summary>A handle on an object of the host side; <see cref="peer"/> is the host's own value behind it.</summary>
public sealed class JavaObject(string className, object? peer = null)
{
    public string className { get; } = className;
    public object? peer { get; } = peer;

    public void Call(string method, params object?[] args) => HostBridge.Host?.Call(this, method, args);

    public T? Call<T>(string method, params object?[] args) => HostBridge.As<T>(HostBridge.Host?.Call(this, method, args));

    public T? Get<T>(string field) => HostBridge.As<T>(HostBridge.Host?.Get(this, field));

    public override string ToString() => className;
}
