namespace Novaro.Player.Codecs;

/// <summary>Exchanging one currency for another ("060004"); the new amounts arrive in the user status.</summary>
public static class ExchangeMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

/// <summary>
/// The offer taken, in decimal text. Its keys differ from the offer's own ("exchange_asset_num"
/// here, "ex_asset_num" in <see cref="ExchangeOfferRecord"/>).
/// </summary>
public sealed class ExchangeQuery
{
    public string? id = ApiCodes.Exchange;
    public string? assetId;
    public string? assetNum;

    /// <summary>"exchange_asset_group_id": the integer of the <see cref="AssetGroup"/> paid, as text.</summary>
    public string? exchangeAssetGroupId;

    public string? exchangeAssetNum;
}

public sealed class ExchangeRequest
{
    public ExchangeQuery? exchangeQuery = new();
    public UserStatusQuery? userStatusQuery = new();

    public void SetAssetId(int value) => (exchangeQuery ??= new()).assetId = WireText.Int(value);

    public void SetAssetNum(int value) => (exchangeQuery ??= new()).assetNum = WireText.Int(value);

    public void SetExchangeAssetGroupId(int value) => (exchangeQuery ??= new()).exchangeAssetGroupId = WireText.Int(value);

    public void SetExchangeAssetNum(int value) => (exchangeQuery ??= new()).exchangeAssetNum = WireText.Int(value);
}

public sealed class ExchangeResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}
