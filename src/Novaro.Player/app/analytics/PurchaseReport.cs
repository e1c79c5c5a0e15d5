using System.Globalization;

namespace Novaro.Player.App.Analytics;

/// <summary>A completed store purchase as the analytics reports it.</summary>
public sealed record PurchaseReport(string? IsoCurrencyCode, decimal LocalizedPrice, string? LocalizedTitle, string? TransactionId)
{
    /// <summary>
    /// The report of a store product. The store gives its price as display text ("1.99 EUR"); its leading
    /// number, read in the invariant culture, is the amount, and 0 when the text starts with none.
    /// </summary>
    public static PurchaseReport From(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        return new PurchaseReport(product.IsoCurrencyCode, LeadingAmount(product.LocalizedPrice), product.LocalizedTitle, product.TransactionId);
    }

    private static decimal LeadingAmount(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return 0m;
        var end = 0;
        while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] == '.'))
            end++;
        return decimal.TryParse(text.AsSpan(0, end), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var amount) ? amount : 0m;
    }
}
