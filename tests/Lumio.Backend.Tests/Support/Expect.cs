using Lumio.Backend.Client;

namespace Lumio.Backend.Tests.Support;

public static class Expect
{
    /// <summary>Runs a call that must fail and returns the error the server sent.</summary>
    public static async Task<BackendException> Failure(Func<Task> call, int status)
    {
        var e = await Assert.ThrowsAsync<BackendException>(call);
        Assert.Equal(status, e.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(e.Error.Message));
        return e;
    }
}
