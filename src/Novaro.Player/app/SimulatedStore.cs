using System.Globalization;
using System.Text.Json;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Storage;

namespace Novaro.Player.App;

/// <summary>
/// The desktop's stand-in store: it lists the configured products, asks the reader in a purchase window
/// (buy or cancel), keeps each purchase pending until confirmed (in an owner-only file, so a purchase left
/// pending is delivered again at the next initialisation), answers a second purchase of a still-pending
/// product as a duplicate transaction, and tells the game server of each buy through
/// <see cref="DeliveryHook"/>, as a store notifies its game server. Receipts say they are simulated.
/// Answers reach the listener on the main thread, at the end of a frame.
/// </summary>
public sealed class SimulatedStore : IStoreService, IStoreController
{
    private readonly List<StoreProduct> _products = [];
    private readonly string? _pendingPath;
    private readonly Dictionary<string, StoreProduct> _pending = new(StringComparer.Ordinal);
    private IStoreListener? _listener;

    /// <summary>A configured product: id, price as an invariant decimal text, title.</summary>
    public sealed record ProductSetting(string Id, string Price, string Title);

    /// <param name="products">The shop's products; duplicate or empty ids keep the first and are logged, prices that are not invariant decimals are refused.</param>
    /// <param name="pendingPath">Where pending purchases are kept; none kept between runs when null.</param>
    /// <param name="window">Asks the reader to buy or cancel; a scripted answer in tests.</param>
    public SimulatedStore(IEnumerable<ProductSetting> products, string? pendingPath, ISimulatedPurchaseWindow window, string currencyCode = "USD")
    {
        Window = window;
        _pendingPath = pendingPath;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in products)
        {
            if (string.IsNullOrEmpty(p.Id) || !seen.Add(p.Id))
            {
                Log.Warning($"Store: the product \"{p.Id}\" is empty or listed twice; the first is kept");
                continue;
            }

            if (!decimal.TryParse(p.Price, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var price))
            {
                Log.Warning($"Store: the price \"{p.Price}\" of \"{p.Id}\" is not a decimal number; the product is not offered");
                continue;
            }

            _products.Add(new StoreProduct(p.Id, price.ToString("0.00", CultureInfo.InvariantCulture) + " " + currencyCode, currencyCode, p.Title));
        }

        LoadPending();
    }

    /// <summary>Sample products for the embedded default.</summary>
    public static IReadOnlyList<ProductSetting> SampleProducts { get; } =
    [
        new("ruby_small", "0.99", "A handful of rubies"),
        new("ruby_large", "4.99", "A chest of rubies"),
        new("ticket_pack", "1.99", "Ten tickets"),
    ];

    /// <summary>The file of pending purchases in the persistent data folder.</summary>
    public static string DefaultPendingPath => Path.Combine(PersistentStorage.Current.DataPath, "store-pending.json");

    public ISimulatedPurchaseWindow Window { get; }

    /// <summary>Told (transaction id, product id) of every buy, as a store tells its game server.</summary>
    public Action<string, string>? DeliveryHook { get; set; }

    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>Purchases delivered and not yet confirmed, by product id.</summary>
    public IReadOnlyDictionary<string, StoreProduct> Pending => _pending;

    public void Initialize(IStoreListener listener, IReadOnlyList<string> consumableProductIds)
    {
        _listener = listener;
        Later(() =>
        {
            listener.OnInitialized(this);
            // Purchases left pending by an earlier run are delivered again.
            foreach (var product in _pending.Values.ToArray())
                listener.ProcessPurchase(product);
        });
    }

    public void InitiatePurchase(StoreProduct product)
    {
        if (_pending.TryGetValue(product.Id, out var open))
        {
            Later(() => _listener?.OnPurchaseFailed(open, StoreFailureReason.DuplicateTransaction));
            return;
        }

        Window.Ask(product, buy =>
        {
            if (!buy)
            {
                Later(() => _listener?.OnPurchaseFailed(product, StoreFailureReason.UserCancelled));
                return;
            }

            var transaction = "sim-" + Guid.NewGuid().ToString("N");
            var bought = product with { TransactionId = transaction, Receipt = "{\"Store\":\"simulated\",\"TransactionID\":\"" + transaction + "\"}" };
            _pending[product.Id] = bought;
            SavePending();
            try
            {
                DeliveryHook?.Invoke(transaction, product.Id);
            }
            catch (Exception e)
            {
                Log.Warning($"Store: telling the game server of {transaction} failed: {e.Message}");
            }

            Later(() => _listener?.ProcessPurchase(bought));
        });
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        if (_pending.Remove(product.Id))
            SavePending();
    }

    private static void Later(Action action) => RoutineRunner.Run(AtEndOfFrame(action));

    private static System.Collections.IEnumerator AtEndOfFrame(Action action)
    {
        yield return Novaro.Runtime.Routines.WaitForEndOfFrame.Instance;
        action();
    }

    private void LoadPending()
    {
        if (_pendingPath is null || !File.Exists(_pendingPath))
            return;
        try
        {
            if (new FileInfo(_pendingPath).Length > 1 << 20)
                throw new InvalidDataException("the file is over 1 MiB");
            foreach (var p in JsonSerializer.Deserialize<List<StoreProduct>>(File.ReadAllText(_pendingPath)) ?? [])
            {
                if (p is { Id.Length: > 0 })
                    _pending.TryAdd(p.Id, p);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warning($"Store: \"{_pendingPath}\" could not be read ({e.Message}); no purchase is pending");
        }
    }

    private void SavePending()
    {
        if (_pendingPath is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_pendingPath)!);
            AtomicFile.Write(_pendingPath, JsonSerializer.SerializeToUtf8Bytes(_pending.Values.ToList()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Store: \"{_pendingPath}\" could not be written ({e.Message})");
        }
    }
}

/// <summary>Asks the reader whether to buy a product (the desktop's purchase window, or a script in tests).</summary>
public interface ISimulatedPurchaseWindow
{
    void Ask(StoreProduct product, Action<bool> answer);
}
