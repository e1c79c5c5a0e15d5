using System.Globalization;
using Novaro.Player.Codecs;
using Novaro.Runtime.Randomness;

namespace Novaro.Player.Server;

// The currencies' server calls (exchange, free ticket, video bonus, slot machine and its ad bonus), the
// shop's lists from the login and the story's paid choices from the last progress load. Every balance and
// every owned product comes from a reply; the client credits, charges and marks nothing itself, and sends
// each charging request once (only the transport repeats it, under the same request id).
public sealed partial class GameServicesClient
{
    public const string NoLocalProductsError = "Unable to get local products";
    public const string InvalidLocalProductError = "Invalid local product";
    public const string LocalProductNotFoundError = "Local product not found";

    private List<LocalProductEntry>? _localProducts;
    private IRandomSource? _random;

    /// <summary>Chooses between the two symbols some prizes have; the shared source unless set.</summary>
    public IRandomSource Random
    {
        get => _random ?? SystemRandomSource.Shared;
        set => _random = value;
    }

    /// <summary>The app's currency for a server asset group; <see cref="CurrencyKind.None"/> for one it has none for.</summary>
    public static CurrencyKind ToCurrency(AssetGroup group) => group switch
    {
        AssetGroup.Ruby => CurrencyKind.Ruby,
        AssetGroup.Ticket => CurrencyKind.Ticket,
        AssetGroup.Point => CurrencyKind.Point,
        _ => CurrencyKind.None,
    };

    /// <summary>The kept entries of the records, in order; null for null.</summary>
    public static List<LocalProductEntry>? ConvertLocalProducts(List<LocalProductRecord>? records) =>
        records?.Where(r => r != null).Select(r => new LocalProductEntry
        {
            id = r.key,
            dramaId = r.dramaId,
            episodeId = r.episodeId,
            chapterId = r.chapterId,
            rubyPrice = r.rubyPrice,
            ticketPrice = r.ticketPrice,
            amount = r.amount,
        }).ToList();

    /// <summary>New products of the entries, in order; null for null.</summary>
    public static List<LocalProduct>? ConvertLocalProducts(List<LocalProductEntry>? entries) =>
        entries?.Where(e => e != null).Select(e => e.ToProduct()).ToList();

    /// <summary>The store products and exchange offers of the last login; each null when the login brought none. Never fails.</summary>
    public void GetShopProducts(Action<List<ShopProduct>?, List<ExchangeOffer>?> onFinished, Action<string>? onFailure = null)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var products = _shopProducts?.Where(r => r != null).Select(r => new ShopProduct
        {
            productId = r.productId,
            currency = ToCurrency(r.assetGroup),
            amount = r.amount,
            bonus = r.bonus,
            title = r.title,
            desc = r.desc,
            price = r.price,
            highlighted = r.highlighted,
        }).ToList();
        List<ExchangeOffer>? offers = null;
        if (_exchangeOffers != null)
        {
            offers = [];
            for (var i = 0; i < _exchangeOffers.Count; i++)
            {
                // The id is the position in the kept list, so a missing record leaves a gap, never a shift.
                if (_exchangeOffers[i] is not { } r)
                    continue;
                offers.Add(new ExchangeOffer
                {
                    id = i.ToString(CultureInfo.InvariantCulture),
                    currency = ToCurrency(r.assetGroupId),
                    amount = r.assetNum,
                    costCurrency = ToCurrency(r.exAssetGroupId),
                    cost = r.exAssetNum,
                    title = r.title,
                    desc = r.desc,
                });
            }
        }

        onFinished(products, offers);
    }

    /// <summary>The story's paid choices from the last progress load or purchase.</summary>
    public void GetLocalProducts(Action<List<LocalProduct>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (ConvertLocalProducts(_localProducts) is not { } products)
        {
            onFailure(NoLocalProductsError);
            return;
        }

        onFinished(products);
    }

    /// <summary>
    /// Buys <paramref name="count"/> of a paid choice; the server charges it. Hands over the reply's paid
    /// choices (null when it lists none), which also become the kept ones, and the new status.
    /// </summary>
    public void RequestLocalPurchase(string? productKey, int count, Action<List<LocalProduct>?, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (productKey == null)
        {
            onFailure(InvalidLocalProductError);
            return;
        }

        if (_localProducts?.FirstOrDefault(e => e != null && string.Equals(e.id, productKey, StringComparison.Ordinal)) is not { } entry)
        {
            onFailure(LocalProductNotFoundError);
            return;
        }

        Api.RequestLocalPurchase(entry.id, count, entry.dramaId, entry.episodeId, entry.chapterId, reply =>
        {
            _localProducts = ConvertLocalProducts(reply?.localProducts);
            if (reply?.userStatus is not { } status)
            {
                onFailure(NoUserStatusError);
                return;
            }

            onFinished(ConvertLocalProducts(_localProducts), ConvertUserStatus(status));
        }, onFailure);
    }

    /// <summary>Takes the exchange offer whose id <see cref="GetShopProducts"/> gave; hands over the new status.</summary>
    public void RequestExchange(string? offerId, Action<UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        // Digits only: no sign, spaces or separators can name an offer.
        if (offerId is not { Length: > 0 and <= 9 }
            || !int.TryParse(offerId, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
            || _exchangeOffers == null || index >= _exchangeOffers.Count
            || _exchangeOffers[index] is not { } offer)
        {
            onFailure("Product with id " + offerId + " not Found");
            return;
        }

        Api.RequestCurrencyExchange(offer.assetId, offer.assetNum, (int)offer.exAssetGroupId, offer.exAssetNum,
            reply => WithStatus(reply?.userStatus, onFinished, onFailure), onFailure);
    }

    /// <summary>Asks for the periodic free ticket; hands over whether one was granted and the new status.</summary>
    public void RequestTicketRefill(Action<bool, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        Api.RequestTicketRefill(reply => WithStatus(reply?.userStatus, s => onFinished(reply!.granted, s), onFailure), onFailure);
    }

    /// <summary>Claims the rewarded-video bonus; hands over whether it was granted and the new status.</summary>
    public void RequestVideoBonus(Action<bool, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        Api.RequestVideoBonus(reply => WithStatus(reply?.userStatus, s => onFinished(reply!.granted, s), onFailure), onFailure);
    }

    /// <summary>Spins the slot machine; the server decides the prize. Hands over the spin and the new status.</summary>
    public void RequestMinigameStart(Action<MinigameSession, UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        Api.RequestMinigameStart(reply =>
        {
            if (reply?.spin is not { } spin)
            {
                onFailure(InvalidResponseError);
                return;
            }

            WithStatus(reply.userStatus, s => onFinished(ConvertMinigameSession(spin), s), onFailure);
        }, onFailure);
    }

    /// <summary>Claims the slot machine's advertising bonus; hands over the new status.</summary>
    public void RequestMinigameAdBonus(Action<UserStatus> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        Api.RequestMinigameAdBonus(reply => WithStatus(reply?.userStatus, onFinished, onFailure), onFailure);
    }

    /// <summary>The app's spin of a server record; the symbol of a two-symbol prize is drawn from <see cref="Random"/>.</summary>
    public MinigameSession ConvertMinigameSession(MinigameStartRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new MinigameSession
        {
            points = Math.Max(0, record.point),
            symbol = Symbol(record.prize),
            ad = record.ad,
            adNetwork = record.adNetwork,
            isAvailable = record.isAvailable,
            availableAt = record.availableAt,
        };
    }

    private string? Symbol(int prize) => prize switch
    {
        1 => Either("cherry", "heart"),
        2 => Either("lemon", "rabbit"),
        3 => "Orvelle",
        4 => Either("kun", "chan"),
        5 => "seven",
        _ => null,
    };

    private string Either(string first, string second) => Random.Range(0, 2) == 0 ? first : second;

    private void WithStatus(UserStatusRecord? status, Action<UserStatus> onFinished, Action<string> onFailure)
    {
        if (status == null)
            onFailure(NoUserStatusError);
        else
            onFinished(ConvertUserStatus(status));
    }
}
