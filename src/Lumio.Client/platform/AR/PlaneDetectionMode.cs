/*
 * Selects plane detection; a value left at its default is None.
 */
namespace Platform.AR;

public enum PlaneDetectionMode
{
    None = 0,
    Horizontal = 1,
}
