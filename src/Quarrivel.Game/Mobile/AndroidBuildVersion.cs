using Quarrivel.Engine;

namespace Quarrivel.Game.Mobile;

/// <summary>
/// The desktop's stand-in for the Java bridge's view of "android.os.Build$VERSION": the two static
/// fields the game reads, answered as an imagined modern device would unless the run's
/// <see cref="ApplicationServices.AndroidApiLevel"/> or <see cref="ApplicationServices.AndroidRelease"/> say otherwise.
/// </summary>
public static class AndroidBuildVersion
{
    public const string ClassName = "android.os.Build$VERSION";

    /// <summary>The imagined device's API level (field "SDK_INT").</summary>
    public const int DefaultApiLevel = 34;
    /// <summary>The imagined device's release name (field "RELEASE").</summary>
    public const string DefaultRelease = "14";

    /// <summary>Reads one static field of a Java class through the stand-in bridge.</summary>
    public static T GetStatic<T>(string className, string field)
    {
        if (className != ClassName) throw new InvalidOperationException($"no Java class \"{className}\" on this platform");
        object value = field switch
        {
            "SDK_INT" => Runtime.Current?.Application.AndroidApiLevel ?? DefaultApiLevel,
            "RELEASE" => Runtime.Current?.Application.AndroidRelease ?? DefaultRelease,
            _ => throw new InvalidOperationException($"no static field \"{field}\" on {className}"),
        };
        return (T)value;
    }

    /// <summary>The Android API level.</summary>
    public static int GetAndroidApiVersion() => GetStatic<int>(ClassName, "SDK_INT");

    /// <summary>The Android release name.</summary>
    public static string GetAndroidVersionString() => GetStatic<string>(ClassName, "RELEASE");
}
