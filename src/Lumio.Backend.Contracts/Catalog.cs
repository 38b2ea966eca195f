/*
 * Carries catalog and store answers; a StoreItem is only an id, so a client needs the catalog of
 * the same CatalogVersion to show names and descriptions.
 */
namespace Lumio.Backend.Contracts;

public sealed record CatalogItem(string ItemId, string ItemClass, string? DisplayName, string? Description, string? CustomData);

public sealed record CatalogResult(string CatalogVersion, IReadOnlyList<CatalogItem> Items);

public sealed record StoreMarketing(string? DisplayName, string? Description);

public sealed record StoreItem(string ItemId);

public sealed record StoreResult(string StoreId, string CatalogVersion, StoreMarketing MarketingData, IReadOnlyList<StoreItem> Items);

public sealed record EmptyResult;
