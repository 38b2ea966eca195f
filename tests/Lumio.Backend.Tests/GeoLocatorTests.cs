/*
 * Checks how GeoLocator turns an address and an optional declared region into a PlayerLocation.
 * The constructor reads a range table from a file, or works without one when given null, and
 * Locate then answers from that table first and the region second. Tests that need a table write
 * their own temporary file and delete it in a finally block, so they share no state.
 */
using System.Net;
using Lumio.Backend.Contracts;
using Lumio.Backend.Geo;

namespace Lumio.Backend.Tests;

public class GeoLocatorTests
{
    [Theory]
    [InlineData("203.0.113.7", null, 5, "AU", "Sydney")]
    [InlineData("203.0.113.7", "DE", 5, "AU", "Sydney")] // the table wins over the declared region
    [InlineData("2001:db8::1", null, 3, "DE", "Berlin")]
    [InlineData("198.51.100.1", "us", 4, "US", null)] // not in the table: the declared region
    [InlineData("198.51.100.1", "DE", 3, "DE", null)]
    public void The_table_places_known_addresses_and_the_declared_region_the_rest(string address, string? region, int continent, string country, string? city)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file,
            [
                "# first,last,country,city",
                "203.0.113.0,203.0.113.255,AU,Sydney",
                "2001:db8::,2001:db8::ffff,DE,Berlin",
                "192.0.2.0,192.0.2.255,JP",
            ]);
            var geo = new GeoLocator(file);

            Assert.Equal(new PlayerLocation(continent, country, city), geo.Locate(IPAddress.Parse(address), region));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("QQ")]
    public void No_known_country_gives_no_location(string? region) =>
        Assert.Null(new GeoLocator(null).Locate(IPAddress.Loopback, region));

    [Fact]
    public void A_malformed_table_is_refused_with_its_line()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The first row is well formed, so ":2:" in the message shows that lines are counted
            // from one.
            File.WriteAllLines(file, ["10.0.0.0,10.0.0.255,AU", "not an address,x,DE"]);
            var e = Assert.Throws<InvalidDataException>(() => new GeoLocator(file));
            Assert.Contains(":2:", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
