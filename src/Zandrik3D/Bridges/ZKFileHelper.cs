using Engine.Bridge;
using Engine;

namespace Zandrik3D;

public static class ZKFileHelper
{
    private static readonly WorldLocal<string?> DocumentPathW = new();
    private static ref string? _documentPath => ref DocumentPathW.Ref;

    /// <summary>
    /// The app's private files folder, absolute and without a trailing "/"; the empty string when the native side
    /// cannot tell. Only a non-empty answer is cached, so a failure is asked again at the next read.
    /// </summary>
    public static string DocumentPath
    {
        get
        {
            var cached = _documentPath;
            if (!string.IsNullOrEmpty(cached)) return cached;
            var path = AskFilesDir();
            if (!string.IsNullOrEmpty(path)) _documentPath = path;
            return path;
        }
    }

    private static string AskFilesDir()
    {
        try
        {
            var activity = JavaBridge.CurrentActivity;
            if (activity == null)
            {
                Log.Warning("ZKFileHelper: no current activity, files folder unknown");
                return "";
            }
            using var filesDir = activity.Call<JavaObject>("getFilesDir");
            return filesDir?.Call<string>("getAbsolutePath") ?? "";
        }
        catch (Exception e)
        {
            Log.Warning("ZKFileHelper: getFilesDir failed: " + e.Message);
            return "";
        }
    }

    internal static void ResetForTests() => _documentPath = null;
}
