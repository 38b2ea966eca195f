namespace Lumio.Backend.Contracts;

/// <summary>Names both sides of the wire must agree on.</summary>
public static class BackendWire
{
    /// <summary>Carries the session ticket of a signed-in call.</summary>
    public const string TicketHeader = "X-Lumio-Ticket";

    /// <summary>Carries the operator's admin key.</summary>
    public const string AdminKeyHeader = "X-Lumio-Admin-Key";

    /// <summary>The ping's service name: tells a probing client the port is a Lumio back-end.</summary>
    public const string ServiceName = "lumio-backend";
}
