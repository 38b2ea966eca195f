using TitleData;

namespace Lumio.Client.Tests.SignIn;

public sealed class VersionGateTests
{
    [Theory]
    [InlineData("1.2.0", "1.2.0", false)]
    [InlineData("1.10.0", "1.9.0", false)]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("1.2.0", "", false)]
    [InlineData("1.2.0", null, false)]
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2.1", true)]
    [InlineData("2.0.0", "1.99.99", false)]
    [InlineData("1.2.0+build.7", "1.2.0", false)]
    [InlineData("0.9", "1.0", true)]
    public void Versions_compare_part_by_part_as_numbers(string client, string? minVersion, bool update) =>
        Assert.Equal(update, VersionGate.NeedsUpdate(client, minVersion));
}
