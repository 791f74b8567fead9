namespace Zandrik3D.Sdk;

/// <summary>What the analytics service's dependency check answers.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>One event parameter: a name with a string, a double or a long value.</summary>
public readonly struct Parameter
{
    public string Name { get; }
    public object Value { get; }

    public Parameter(string name, string value)
    {
        Name = name;
        Value = value ?? "";
    }

    public Parameter(string name, double value)
    {
        Name = name;
        Value = value;
    }

    public Parameter(string name, long value)
    {
        Name = name;
        Value = value;
    }
}

/// <summary>The analytics service by role: a dependency check that answers on a worker thread, the app object, event logging.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks (and would fix) what the service needs; the task completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The default app object once the check said available; null before.</summary>
    object? DefaultInstance { get; }

    /// <summary>Logs one event; parameters keep their order. Callable from any thread, never waits for the disk.</summary>
    void LogEvent(string name, params Parameter[] parameters);
}

/// <summary>The service's predefined event and parameter names, and logging through the registered service.</summary>
public static class FirebaseAnalytics
{
    public const string EventAdImpression = "ad_impression";
    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterAdUnitName = "ad_unit_name";

    /// <summary>Logs through the registered service; nothing when the build has none.</summary>
    public static void LogEvent(string name, params Parameter[] parameters) => SdkRegistry.Analytics?.LogEvent(name, parameters);
}
