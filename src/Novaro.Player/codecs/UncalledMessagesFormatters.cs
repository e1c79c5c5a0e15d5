/*
 * Supplies wire layouts for seven message families that follow one pattern: queries and replies
 * are maps matched by key, requests are arrays matched by position. A family that also asks for
 * the user status puts that query at position 1 and gets the record back under "050001". The
 * 011003 family has no query type, since its request carries a dictionary directly.
 */
namespace Novaro.Player.Codecs;

/// <summary>
/// The three texts come from separate setters on the request, so one that was never set is still
/// null when the query is written.
/// </summary>
public sealed class ApiMessage011005QueryFormatter() : MapRecordFormatter<ApiMessage011005Query>(
    Code(r => ref r.id),
    Text("condition", r => ref r.condition),
    Text("type", r => ref r.type),
    Text("trace", r => ref r.trace));

public sealed class ApiMessage011005RequestFormatter() : ArrayRecordFormatter<ApiMessage011005Request>(
    Value(r => ref r.apiMessage011005Query));

/// <summary>
/// No member is bound, so nothing in a reply has a field to land in.
/// </summary>
public sealed class ApiMessage011005ResponseFormatter() : MapRecordFormatter<ApiMessage011005Response>();

/// <summary>Position 0 is a plain dictionary: a decoded request holds exactly the entries read, with no forced "id".</summary>
public sealed class ApiMessage011003RequestFormatter() : ArrayRecordFormatter<ApiMessage011003Request>(
    Value(r => ref r.values));

public sealed class ApiMessage011003ResponseFormatter() : MapRecordFormatter<ApiMessage011003Response>();

public sealed class ApiMessage012001QueryFormatter() : MapRecordFormatter<ApiMessage012001Query>(
    Code(r => ref r.id));

public sealed class ApiMessage012001RequestFormatter() : ArrayRecordFormatter<ApiMessage012001Request>(
    Value(r => ref r.apiMessage012001Query));

public sealed class ApiMessage012001ResponseFormatter() : MapRecordFormatter<ApiMessage012001Response>();

public sealed class ApiMessage012002QueryFormatter() : MapRecordFormatter<ApiMessage012002Query>(
    Code(r => ref r.id));

public sealed class ApiMessage012002RequestFormatter() : ArrayRecordFormatter<ApiMessage012002Request>(
    Value(r => ref r.apiMessage012002Query),
    Value(r => ref r.userStatusQuery));

public sealed class ApiMessage012002ResponseFormatter() : MapRecordFormatter<ApiMessage012002Response>(
    Value("050001", r => ref r.userStatus));

/// <summary>
/// Both numbers are text here, unlike the integer asset_id and asset_num of an exchange offer:
/// SetAssetNum(5) stores "5".
/// </summary>
public sealed class ApiMessage012003QueryFormatter() : MapRecordFormatter<ApiMessage012003Query>(
    Code(r => ref r.id),
    Text("asset_id", r => ref r.assetId),
    Text("asset_num", r => ref r.assetNum));

public sealed class ApiMessage012003RequestFormatter() : ArrayRecordFormatter<ApiMessage012003Request>(
    Value(r => ref r.apiMessage012003Query),
    Value(r => ref r.userStatusQuery));

public sealed class ApiMessage012003ResponseFormatter() : MapRecordFormatter<ApiMessage012003Response>(
    Value("050001", r => ref r.userStatus));

public sealed class ApiMessage012004QueryFormatter() : MapRecordFormatter<ApiMessage012004Query>(
    Code(r => ref r.id));

public sealed class ApiMessage012004RequestFormatter() : ArrayRecordFormatter<ApiMessage012004Request>(
    Value(r => ref r.apiMessage012004Query));

/// <summary>
/// A list of texts under "012004"; the other replies here are either empty or return a user status.
/// </summary>
public sealed class ApiMessage012004ResponseFormatter() : MapRecordFormatter<ApiMessage012004Response>(
    Value("012004", r => ref r.names));

/// <summary>
/// The product number is text here although ShopProductRecord carries it as an integer;
/// SetShopProductId converts it.
/// </summary>
public sealed class ApiMessage060003QueryFormatter() : MapRecordFormatter<ApiMessage060003Query>(
    Code(r => ref r.id),
    Text("shop_product_id", r => ref r.shopProductId));

public sealed class ApiMessage060003RequestFormatter() : ArrayRecordFormatter<ApiMessage060003Request>(
    Value(r => ref r.apiMessage060003Query),
    Value(r => ref r.userStatusQuery));

public sealed class ApiMessage060003ResponseFormatter() : MapRecordFormatter<ApiMessage060003Response>(
    Value("050001", r => ref r.userStatus));
