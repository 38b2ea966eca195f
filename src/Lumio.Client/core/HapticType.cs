/*
 * Names the vibration kinds LuTools.Haptic hands to the haptics service, if set.
 */
namespace Lumio.Client;

public enum HapticType
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
}
