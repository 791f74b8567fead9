namespace Zandrik3D;

public static class ZKDeviceHelper
{
    /// <summary>The market of this build: 100, a value outside the named markets, as the build has none of them.</summary>
    public static ZKMarket Market => (ZKMarket)100;
}
