namespace Zandrik3D;

/// <summary>The device languages the framework's own localisation tells apart.</summary>
public enum ZKLanguage
{
    None = 0,
    Hindi = 1,
    Filipino = 2,
}

public static class ZKDeviceLanguage
{
    private static readonly ZKAndroidPlugin Locale = new("java.util.Locale");

    /// <summary>The device's language: Hindi for "hi", Filipino for "fil", None for anything else or a failure.</summary>
    public static ZKLanguage Get()
    {
        string code;
        try
        {
            using var locale = Locale.Call<Engine.Bridge.JavaObject?>("getDefault", null);
            code = locale?.Call<string>("getLanguage") ?? "";
        }
        catch (Exception e)
        {
            Engine.Log.Warning("ZKDeviceLanguage: device language unavailable: " + e.Message);
            return ZKLanguage.None;
        }
        return FromCode(code);
    }

    internal static ZKLanguage FromCode(string? code) => code switch
    {
        "hi" => ZKLanguage.Hindi,
        "fil" => ZKLanguage.Filipino,
        _ => ZKLanguage.None,
    };
}
