/*
 * Gives platforms, markets and devices fixed integer values, with zero as the default of each
 * enumeration.
 */
namespace Zandrik3D;

public enum ZKPlatform
{
    Unknow = 0,
    Android = 1,
    iOS = 2,
    PC = 3,
}

public enum ZKMarket
{
    Unknow = 0,
    GooglePlay = 1,
    AppGallery = 2,
    AppStore = 3,
}

public enum ZKDevice
{
    Unknow = 0,
    AndroidPhone = 1,
    iPhone = 2,
    iPad = 3,
}
