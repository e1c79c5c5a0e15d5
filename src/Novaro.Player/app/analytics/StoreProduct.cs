namespace Novaro.Player.App.Analytics;

/// <summary>A completed store purchase as the analytics reports it.</summary>
public sealed record StoreProduct(string? IsoCurrencyCode, decimal LocalizedPrice, string? LocalizedTitle, string? TransactionId);
