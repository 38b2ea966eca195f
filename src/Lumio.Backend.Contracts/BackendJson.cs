using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumio.Backend.Contracts;

/// <summary>JSON settings of the wire: camelCase names, enums by name.</summary>
public static class BackendJson
{
    /// <summary>For writing, and for the client's reading (tolerates fields added by newer servers).</summary>
    public static JsonSerializerOptions Options { get; } = Wire(new JsonSerializerOptions(JsonSerializerDefaults.Web));

    /// <summary>The wire settings plus the strict reading of request bodies: no unknown fields, no nulls where a value is required.</summary>
    public static JsonSerializerOptions Strict(JsonSerializerOptions o)
    {
        Wire(o);
        o.UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow;
        // one field given twice could mean one thing to a check and another to the store
        o.AllowDuplicateProperties = false;
        o.RespectNullableAnnotations = true;
        o.RespectRequiredConstructorParameters = true;
        o.MaxDepth = 16;
        return o;
    }

    private static JsonSerializerOptions Wire(JsonSerializerOptions o)
    {
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        return o;
    }
}
