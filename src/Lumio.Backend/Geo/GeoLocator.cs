/*
 * Turns an IP address or a declared country code into a location. The constructor reads the
 * optional table once into an array sorted by first address, and Locate searches it by halving;
 * nothing changes the array later, so calls share it without locking. Load and Locate both convert
 * addresses through Key, which keeps the numbers comparable.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Lumio.Backend.Contracts;

namespace Lumio.Backend.Geo;

/// <summary>
/// Places a caller: by its address when an address table is configured and holds it, otherwise by
/// the country the client declares from its locale. The continent always follows from the country.
/// </summary>
public sealed class GeoLocator
{
    /// <summary>
    /// Sorted by First, as Find requires; the search also relies on ranges that do not overlap.
    /// </summary>
    private readonly Range[] _ranges;

    private readonly record struct Range(UInt128 First, UInt128 Last, string Country, string? City);

    public GeoLocator(string? ipTableFile)
    {
        _ranges = string.IsNullOrWhiteSpace(ipTableFile) ? [] : Load(ipTableFile);
    }

    public int RangeCount => _ranges.Length;

    public PlayerLocation? Locate(IPAddress? address, string? declaredCountry)
    {
        // A table hit settles the result even when its country has no known continent, which is
        // then null; the declared country is not consulted.
        if (address is not null && _ranges.Length > 0 && Find(Key(address)) is { } hit)
            return new PlayerLocation(Continents.OfCountry(hit.Country), hit.Country, hit.City);
        if (string.IsNullOrEmpty(declaredCountry))
            return null;
        var country = declaredCountry.ToUpperInvariant();
        return Continents.OfCountry(country) is { } continent ? new PlayerLocation(continent, country, null) : null;
    }

    private Range? Find(UInt128 key)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var r = _ranges[mid];
            if (key < r.First)
                hi = mid - 1;
            else if (key > r.Last)
                lo = mid + 1;
            else
                return r;
        }
        return null;
    }

    /// <summary>IPv4 addresses are keyed as their IPv4-mapped IPv6 form so one table holds both.</summary>
    private static UInt128 Key(IPAddress address)
    {
        var bytes = (address.IsIPv4MappedToIPv6 ? address : address.MapToIPv6()).GetAddressBytes();
        return new BigInteger(bytes, isUnsigned: true, isBigEndian: true) is var big ? (UInt128)big : 0;
    }

    private static Range[] Load(string path)
    {
        var ranges = new List<Range>();
        var lineNo = 0;
        foreach (var raw in File.ReadLines(path))
        {
            // Counts skipped lines too, so the number in the error matches the file.
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var cols = line.Split(',', StringSplitOptions.TrimEntries);
            if (cols.Length < 3 || !IPAddress.TryParse(cols[0], out var first) || !IPAddress.TryParse(cols[1], out var last) || cols[2].Length != 2)
                throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"{path}:{lineNo}: expected first address,last address,country[,city]"));
            var (a, b) = (Key(first), Key(last));
            // A row may name its ends in either order; Find needs First to be the lower.
            if (b < a)
                (a, b) = (b, a);
            ranges.Add(new Range(a, b, cols[2].ToUpperInvariant(), cols.Length > 3 && cols[3].Length > 0 ? cols[3] : null));
        }
        ranges.Sort((x, y) => x.First.CompareTo(y.First));
        return [.. ranges];
    }
}
