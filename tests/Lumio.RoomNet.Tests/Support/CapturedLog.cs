using System.Collections.Concurrent;
using Lumio.RoomServer;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>
/// The room server's log for one test. Every warning must be covered by an <see cref="ExpectLog"/> fragment, and every
/// expected fragment must turn up; an internal error is never expected. <see cref="Verify"/> fails the test otherwise.
/// </summary>
public sealed class CapturedLog : IRoomLog
{
    private readonly ConcurrentQueue<string> _warnings = new();
    private readonly ConcurrentQueue<string> _expected = new();
    private volatile bool _anyRefusal;

    public IReadOnlyCollection<string> Warnings => _warnings;

    public void Info(string message) { }

    public void Warn(string message) => _warnings.Enqueue(message);

    /// <summary>Allows warnings containing <paramref name="fragment"/> and requires at least one of them.</summary>
    public void ExpectLog(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        _expected.Enqueue(fragment);
    }

    /// <summary>For fuzzing: any refusal may be logged (at least one must be); internal errors still fail.</summary>
    public void ExpectRefusals() => _anyRefusal = true;

    public bool Has(string fragment) => _warnings.Any(w => w.Contains(fragment, StringComparison.Ordinal));

    public void Verify()
    {
        var failures = new List<string>();
        foreach (var warning in _warnings)
        {
            if (warning.Contains("internal error", StringComparison.Ordinal))
                failures.Add("internal error: " + warning);
            else if (!_anyRefusal && !_expected.Any(f => warning.Contains(f, StringComparison.Ordinal)))
                failures.Add("unexpected warning: " + warning);
        }
        foreach (var fragment in _expected)
        {
            if (!Has(fragment))
                failures.Add($"expected a warning with '{fragment}', none came");
        }
        if (_anyRefusal && _warnings.IsEmpty)
            failures.Add("expected refusals, none came");
        if (failures.Count > 0)
            Assert.Fail("room server log:\n" + string.Join("\n", failures));
    }
}
