using System.Collections;

namespace Novaro.Player.App;

/// <summary>
/// Connects the shop to the store: registers the shop's product ids as consumables, waits for the
/// engine's online services, initialises the store, hands its products to the owner, starts purchases and
/// turns the store's answers into the owner's callbacks. A purchase stays pending until
/// <see cref="ConfirmPending"/>; a duplicate transaction is delivered like a purchase.
/// </summary>
public sealed class StorePurchasing : IStoreListener
{
    /// <summary>Seconds of waiting for the online services before giving up (game clock).</summary>
    public const double ServicesWaitSeconds = 30;

    private readonly IStoreService _store;
    private readonly IOnlineServices _services;
    private readonly Action<IReadOnlyList<StoreProduct>> _onProducts;
    private readonly Action<string> _onInitFailed;
    private readonly Action<StoreProduct> _onPurchased;
    private readonly Action<string?, string> _onPurchaseFailed;
    private bool _retired;

    public StorePurchasing(IStoreService store, IOnlineServices services, IReadOnlyList<string> productIds,
        Action<IReadOnlyList<StoreProduct>> onProducts, Action<string> onInitFailed, Action<StoreProduct> onPurchased, Action<string?, string> onPurchaseFailed)
    {
        _store = store;
        _services = services;
        ProductIds = [.. productIds.Distinct(StringComparer.Ordinal)];
        _onProducts = onProducts;
        _onInitFailed = onInitFailed;
        _onPurchased = onPurchased;
        _onPurchaseFailed = onPurchaseFailed;
        RoutineRunner.Run(WaitForServices());
    }

    /// <summary>The ids registered, once each, as consumables, in the order given.</summary>
    public IReadOnlyList<string> ProductIds { get; }

    public IStoreController? Controller { get; private set; }

    /// <summary>Starts a purchase of <paramref name="productId"/>, or says at once why it can't.</summary>
    public void Purchase(string? productId)
    {
        if (productId is null)
        {
            _onPurchaseFailed(null, "productId is null");
            return;
        }

        if (Controller is not { } controller)
        {
            _onPurchaseFailed(productId, "Not yet initialized");
            return;
        }

        var product = controller.Products.FirstOrDefault(p => p.Id == productId);
        if (product is null)
            _onPurchaseFailed(productId, "Product not found");
        else if (!product.AvailableToPurchase)
            _onPurchaseFailed(productId, "Product not available to purchase");
        else
            controller.InitiatePurchase(product);
    }

    /// <summary>Tells the store the purchase of <paramref name="product"/> was delivered.</summary>
    public void ConfirmPending(StoreProduct product) => Controller?.ConfirmPendingPurchase(product);

    /// <summary>Stops answering: a newer purchasing object has taken over (one purchase must not reach two).</summary>
    public void Retire() => _retired = true;

    public void OnInitialized(IStoreController controller)
    {
        if (_retired)
            return;
        Controller = controller;
        _onProducts(controller.Products);
    }

    public void OnInitializeFailed(string reason)
    {
        if (!_retired)
            _onInitFailed(reason);
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        if (!_retired)
            _onPurchased(product);
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, string reason)
    {
        if (_retired)
            return;
        if (reason == StoreFailureReason.DuplicateTransaction)
            _onPurchased(product);
        else
            _onPurchaseFailed(product.Id, reason);
    }

    private IEnumerator WaitForServices()
    {
        if (_services.State == OnlineServicesState.Uninitialized)
            _ = _services.InitializeAsync();
        var start = RoutineRunner.Loop?.Time.GameTime ?? 0;
        while (_services.State != OnlineServicesState.Initialized)
        {
            if ((RoutineRunner.Loop?.Time.GameTime ?? start) - start >= ServicesWaitSeconds)
            {
                if (!_retired)
                    _onInitFailed("services not initialized");
                yield break;
            }

            yield return null;
        }

        _store.Initialize(this, ProductIds);
    }
}
