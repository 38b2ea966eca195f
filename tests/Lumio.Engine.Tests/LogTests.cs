/*
 * Checks that a logging call delivers one message, with its text, level and stack, to a listener
 * on Log.MessageReceived. The constructor subscribes once the host exists, a theory case makes its
 * call, and the assertions read what the listener stored in _seen. No host step is needed, because
 * lines logged on the test's own thread arrive during the call.
 */
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Three of the cases log errors on purpose, so the host is told not to fail on them.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FailOnErrorLog = false });
    private readonly List<(string Text, string Stack, LogLevel Level)> _seen = [];

    public LogTests() => Log.MessageReceived += (text, stack, level) => _seen.Add((text, stack, level));

    public void Dispose() => _host.Dispose();

    private static void Thrower() => throw new InvalidOperationException("bad state");

    [Theory]
    [InlineData(LogLevel.Log, "plain", false)]
    [InlineData(LogLevel.Warning, "careful", true)]
    [InlineData(LogLevel.Error, "broken", true)]
    [InlineData(LogLevel.Assert, "assumption", true)]
    [InlineData(LogLevel.Exception, "InvalidOperationException: bad state", true)]
    public void Lines_carry_level_text_and_where_they_came_from(LogLevel level, string text, bool hasStack)
    {
        switch (level)
        {
            case LogLevel.Log: Log.Info(text); break;
            case LogLevel.Warning: Log.Warning(text); break;
            case LogLevel.Error: Log.Error(text); break;
            // The second condition holds, so it must log nothing; an extra message would break
            // Assert.Single below.
            case LogLevel.Assert: Log.Assert(false, text); Log.Assert(true, "holds"); break;
            default:
                // The exception has to be really thrown: its stack trace, where Thrower is looked
                // for, is only filled in on the way to the catch.
                try
                {
                    Thrower();
                }
                catch (InvalidOperationException e)
                {
                    Log.Exception(e);
                }
                break;
        }

        var (seenText, stack, seenLevel) = Assert.Single(_seen);
        Assert.Equal((text, level), (seenText, seenLevel));
        if (hasStack)
            Assert.Contains(level == LogLevel.Exception ? nameof(Thrower) : nameof(Lines_carry_level_text_and_where_they_came_from), stack, StringComparison.Ordinal);
        else
            Assert.Equal("", stack);
    }
}
