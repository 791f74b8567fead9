namespace Zandrik3D;

/// <summary>The framework's own version.</summary>
public static class Zandrik3DVersion
{
    public const string Version = "1.4.0";
}
