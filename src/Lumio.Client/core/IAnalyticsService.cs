namespace Lumio.Client;

/// <summary>The outside analytics service: one named event with text parameters.</summary>
public interface IAnalyticsService
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}
