/*
 * Maps two-letter country codes to continent codes 0 to 6. The table is built once, when the class
 * is first used, by splitting one space-separated list per continent, and it is not changed
 * afterwards. Lookups ignore case and give null for a null or unknown code, so callers must handle
 * a missing continent.
 */
using System.Collections.Frozen;

namespace Lumio.Backend.Geo;

/// <summary>Continent codes of the profile locations and the continent of every country code the client knows.</summary>
public static class Continents
{
    public const int Africa = 0, Antarctica = 1, Asia = 2, Europe = 3, NorthAmerica = 4, Oceania = 5, SouthAmerica = 6;

    /// <summary>
    /// Codes within a list are parted by exactly one space, because Build splits on that character
    /// alone; a doubled space would add an empty code.
    /// </summary>
    private static readonly FrozenDictionary<string, int> ByCountry = Build(
        (Africa, "AC AO BF BI BJ BW CD CF CG CI CM CV DJ DZ EG EH ER ET GA GH GM GN GQ GW KE KM LR LS LY MA MG ML MR MU MW MZ NA NE NG RE RW SC SD SH SL SN SO SS ST SZ TD TG TN TZ UG YT ZA ZM ZR ZW"),
        (Antarctica, "AQ BV GS HM TF"),
        (Asia, "AE AF AM AZ BD BH BN BT CC CN CX CY GE HK ID IL IN IO IQ IR JO JP KG KH KP KR KW KZ LA LB LK MM MN MO MV MY NP NT OM PH PK PS QA SA SG SY TH TJ TM TP TR TW UZ VN YE"),
        (Europe, "AD AL AT AX BA BE BG BY CH CZ DE DK EE ES EU FI FO FR FX GB GG GI GR HR HU IE IM IS IT JE LI LT LU LV MC MD ME MK MT NL NO PL PT RO RS RU SE SI SJ SK SM SU UA UK VA XK YU"),
        (NorthAmerica, "AG AI AN AW BB BM BS BZ CA CR CU DM DO GD GL GP GT HN HT JM KN KY LC MF MQ MS MX NI PA PM PR SV TC TT US VC VG VI"),
        (Oceania, "AS AU CK FJ FM GU KI MH MP NC NF NR NU NZ PF PG PN PW SB TK TO TV UM VU WF WS"),
        (SouthAmerica, "AR BO BR CL CO EC FK GF GY PE PY SR UY VE"));

    /// <summary>The continent code of a two-letter country code, or null for a code not in the table.</summary>
    public static int? OfCountry(string? countryCode) =>
        countryCode is not null && ByCountry.TryGetValue(countryCode, out var continent) ? continent : null;

    public static IEnumerable<string> CountryCodes => ByCountry.Keys;

    /// <summary>
    /// Turns each row into pairs of code and continent, so "AQ BV" under Antarctica gives AQ = 1
    /// and BV = 1. A code listed twice keeps the continent of the later row.
    /// </summary>
    private static FrozenDictionary<string, int> Build(params (int Continent, string Codes)[] rows) =>
        rows.SelectMany(r => r.Codes.Split(' ').Select(code => KeyValuePair.Create(code, r.Continent)))
            .ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);
}
