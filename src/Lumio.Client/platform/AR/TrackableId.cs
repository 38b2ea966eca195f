using System.Globalization;

namespace Platform.AR;

/// <summary>Identity of something the session tracks (a plane); stable for as long as it is tracked.</summary>
public readonly record struct TrackableId(ulong SubId1, ulong SubId2)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{SubId1:X16}-{SubId2:X16}");
}
