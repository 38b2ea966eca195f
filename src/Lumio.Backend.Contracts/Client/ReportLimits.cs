namespace Lumio.Backend.Contracts;

/// <summary>What one analytics request may carry; clients shape their events to fit before sending.</summary>
public static class ReportLimits
{
    public const int MaxEvents = 50;
    public const int MaxParameters = 40;
    public const int MaxParameterLength = 256;
    public const int MaxNameLength = 64;
}
