namespace Novaro.Player.App;

// The platform's store-purchasing service, by kind.

/// <summary>A store product: its id, the receipt and transaction of its purchase (empty before one), the store's price and title texts.</summary>
public sealed record StoreProduct(string Id, string LocalizedPrice, string IsoCurrencyCode, string LocalizedTitle, bool AvailableToPurchase = true,
    string Receipt = "", string TransactionId = "");

/// <summary>What the store answers a purchase it handed over: done, or kept open until confirmed.</summary>
public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

/// <summary>The store's failure reasons the app tells apart; any other reason is passed on by name.</summary>
public static class StoreFailureReason
{
    public const string DuplicateTransaction = "DuplicateTransaction";
    public const string UserCancelled = "UserCancelled";
    public const string ProductUnavailable = "ProductUnavailable";
}

/// <summary>What the store tells the app; calls arrive on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(string reason);

    PurchaseProcessingResult ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, string reason);
}

/// <summary>The initialised store: its products, purchases and confirmations.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    void InitiatePurchase(StoreProduct product);

    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>The store-purchasing service: initialised with the app's consumable product ids.</summary>
public interface IStoreService
{
    void Initialize(IStoreListener listener, IReadOnlyList<string> consumableProductIds);
}
