/*
 * Holds the tree an operator posts to the admin import, with titles at the root and the content of
 * each below it. AdminApi has ContentLoader check the tree and hands it to TitleContentCache only
 * when no problem is found. Collections left out of the JSON stay empty, while a missing required
 * member fails the read.
 */
namespace Lumio.Backend.Contracts;

/// <summary>Operator-authored title content: everything the service serves that users do not write.</summary>
public sealed class ContentFile
{
    public required List<TitleContent> Titles { get; init; }
}

public sealed class TitleContent
{
    public required string TitleId { get; init; }
    public Dictionary<string, string> TitleData { get; init; } = [];
    public List<TitleNewsItem> News { get; init; } = [];
    public List<CatalogContent> Catalogs { get; init; } = [];
    public List<StoreContent> Stores { get; init; } = [];
}

public sealed class CatalogContent
{
    public required string CatalogVersion { get; init; }
    public List<CatalogItem> Items { get; init; } = [];
}

public sealed class StoreContent
{
    public required string StoreId { get; init; }
    public required string CatalogVersion { get; init; }
    public string? DisplayName { get; init; }
    public string? Description { get; init; }
    public List<string> Items { get; init; } = [];
}
