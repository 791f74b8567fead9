using Engine.Bridge;
using Engine;

namespace Zandrik3D;

/// <summary>
/// One Java class reached through the engine's bridge, with every failure absorbed: calls without a result do
/// nothing, calls with one answer the fallback. The class is looked up on every call rather than cached, so a
/// desktop implementation that is registered, replaced or removed later is always the one called.
/// </summary>
internal sealed class ZKAndroidPlugin
{
    private readonly string _androidClassName;
    private readonly bool _quiet;

    public ZKAndroidPlugin(string androidClassName, bool quiet = false)
    {
        _androidClassName = androidClassName;
        _quiet = quiet;
    }

    public string ClassName => _androidClassName;

    public bool TryCall(string method, params object?[] args)
    {
        try
        {
            new JavaClass(_androidClassName).CallStatic(method, args);
            return true;
        }
        catch (Exception e)
        {
            Report(method, e);
            return false;
        }
    }

    public T Call<T>(string method, T fallback, params object?[] args)
    {
        try
        {
            return new JavaClass(_androidClassName).CallStatic<T>(method, args);
        }
        catch (Exception e)
        {
            Report(method, e);
            return fallback;
        }
    }

    private void Report(string method, Exception e)
    {
        if (_quiet) return;
        Log.Warning(_androidClassName + "." + method + " failed: " + e.Message);
    }
}
