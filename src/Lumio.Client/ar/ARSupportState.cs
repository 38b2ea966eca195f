/*
 * Tells whether the AR tip was shown; saved as a number, so keep the values.
 */
namespace AR;

public enum ARSupportState
{
    Unknown = 0,
    TipShown = 1,
}
