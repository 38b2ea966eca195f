using System.Globalization;

namespace Lumio.App.Backend;

/// <summary>The embedded servers' ports; LUMIO_EMBEDDED_PORTS="HTTP,UDP,TCP" overrides the configured ones (0 = a free port).</summary>
public sealed record EmbeddedPorts(int Http, int Udp, int Tcp)
{
    public const string VARIABLE = "LUMIO_EMBEDDED_PORTS";

    /// <summary>The ports the variable names; null when it is not set.</summary>
    /// <exception cref="ArgumentException">The variable is set but is not three ports.</exception>
    public static EmbeddedPorts? FromEnvironment() =>
        Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } text ? Parse(text) : null;

    public static EmbeddedPorts Parse(string text)
    {
        var parts = text.Split(',', StringSplitOptions.TrimEntries);
        var ports = parts.Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535 ? port : -1).ToArray();
        if (ports.Length != 3 || ports.Contains(-1))
            throw new ArgumentException($"{VARIABLE} must be three ports \"HTTP,UDP,TCP\" (0 picks a free one), not \"{text}\"");
        return new EmbeddedPorts(ports[0], ports[1], ports[2]);
    }
}
