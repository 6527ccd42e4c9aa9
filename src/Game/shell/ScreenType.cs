/*
 * Selects the phone or tablet table in ScreenSettings.SetCurrentSettings.
 */
namespace Kivo.Trellan;

public enum ScreenType
{
    Phone = 0,
    Tablet = 1,
}
