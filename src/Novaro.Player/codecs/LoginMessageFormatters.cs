/*
 * Gives the login batch its wire form: small keyed queries packed into one positional request, and
 * a reply map that gathers their results by code. LoginRequestFormatter and LoginResponseFormatter
 * are the two roots; each Value member hands its field to the resolver, which finds the formatter
 * of the nested type. Key strings have to match the wire byte for byte, since lookup compares
 * UTF-8 bytes and skips whatever it does not know.
 */
namespace Novaro.Player.Codecs;

/// <summary>
/// The code under "id" is written from the record but dropped on reading, so a decoded query keeps
/// the code its initializer set.
/// </summary>
public sealed class AccountLoginQueryFormatter() : MapRecordFormatter<AccountLoginQuery>(
    Code(r => ref r.id),
    Text("account_id", r => ref r.accountId));

public sealed class DramaByPackageQueryFormatter() : MapRecordFormatter<DramaByPackageQuery>(
    Code(r => ref r.id),
    Text("package_name", r => ref r.packageName));

/// <summary>
/// With the code as its only member, this query is a map of one entry.
/// </summary>
public sealed class AdBannerQueryFormatter() : MapRecordFormatter<AdBannerQuery>(
    Code(r => ref r.id));

public sealed class AppConfigQueryFormatter() : MapRecordFormatter<AppConfigQuery>(
    Code(r => ref r.id),
    Text("version", r => ref r.version));

public sealed class MinigameStatusQueryFormatter() : MapRecordFormatter<MinigameStatusQuery>(
    Code(r => ref r.id));

public sealed class NoticeQueryFormatter() : MapRecordFormatter<NoticeQuery>(
    Code(r => ref r.id),
    Text("package_name", r => ref r.packageName));

public sealed class AdBonusQueryFormatter() : MapRecordFormatter<AdBonusQuery>(
    Code(r => ref r.id));

public sealed class DramaCatalogQueryFormatter() : MapRecordFormatter<DramaCatalogQuery>(
    Code(r => ref r.id));

/// <summary>
/// Position identifies each query, so a new one put in the middle would shift those after it. A
/// null query still takes its place in the array.
/// </summary>
public sealed class LoginRequestFormatter() : ArrayRecordFormatter<LoginRequest>(
    Value(r => ref r.accountLoginQuery),
    Value(r => ref r.dramaByPackageQuery),
    Value(r => ref r.adBannerQuery),
    Value(r => ref r.appConfigQuery),
    Value(r => ref r.userStatusQuery),
    Value(r => ref r.minigameStatusQuery),
    Value(r => ref r.languageListQuery),
    Value(r => ref r.shopProductsQuery),
    Value(r => ref r.exchangeOffersQuery),
    Value(r => ref r.noticeQuery),
    Value(r => ref r.adBonusQuery),
    Value(r => ref r.analyticsUploadQuery));

/// <summary>
/// The thirteen members fit the 32-bit mask in which Deserialize marks the keys it has seen; a
/// table needs to stay within 32, because shift counts wrap. Six-byte codes are compared as bytes 0
/// to 3 and 2 to 5, so "020004" and "020001" differ only in the second comparison.
/// </summary>
public sealed class LoginResponseFormatter() : MapRecordFormatter<LoginResponse>(
    Value("010001", r => ref r.accountLogin),
    Value("010004", r => ref r.adBanners),
    Value("020004", r => ref r.dramaCatalog),
    Value("020001", r => ref r.dramaInfo),
    Value("010005", r => ref r.notice),
    Value("010006", r => ref r.appConfig),
    Value("013003", r => ref r.minigameStatus),
    Value("010007", r => ref r.adBonus),
    Value("070001", r => ref r.languages),
    Value("060001", r => ref r.shopProducts),
    Value("060002", r => ref r.exchangeOffers),
    Value("050001", r => ref r.userStatus),
    Value("011002", r => ref r.acknowledgedIds));

/// <summary>
/// The key "isNewUser" is in camel case, unlike the snake case of its neighbours, and matches only
/// in that spelling.
/// </summary>
public sealed class AccountLoginRecordFormatter() : MapRecordFormatter<AccountLoginRecord>(
    Value("bonus", r => ref r.bonus),
    Bool("isNewUser", r => ref r.isNewUser));

public sealed class LoginBonusRecordFormatter() : MapRecordFormatter<LoginBonusRecord>(
    Int("ticket", r => ref r.ticket),
    Int("ruby", r => ref r.ruby));

public sealed class AdBannerListRecordFormatter() : MapRecordFormatter<AdBannerListRecord>(
    Value("dramas", r => ref r.dramas));

public sealed class AdBannerRecordFormatter() : MapRecordFormatter<AdBannerRecord>(
    Text("url", r => ref r.url),
    Text("image", r => ref r.image),
    Text("package_name", r => ref r.packageName),
    Int("weight", r => ref r.weight),
    Value("at", r => ref r.at));

public sealed class DramaCatalogRecordFormatter() : MapRecordFormatter<DramaCatalogRecord>(
    Value("drama_group", r => ref r.dramaGroup),
    Value("dmd_list", r => ref r.dmdList));

public sealed class DramaGroupRecordFormatter() : MapRecordFormatter<DramaGroupRecord>(
    Text("name", r => ref r.name),
    Int("type", r => ref r.type),
    Value("banner_list", r => ref r.bannerList));

public sealed class NoticeRecordFormatter() : MapRecordFormatter<NoticeRecord>(
    Text("title", r => ref r.title),
    Text("message", r => ref r.message),
    Text("action_text", r => ref r.actionText),
    Text("deeplink", r => ref r.deeplink),
    Value("referrer", r => ref r.referrer));

public sealed class MinigameStatusRecordFormatter() : MapRecordFormatter<MinigameStatusRecord>(
    Text("game", r => ref r.game),
    Bool("badge", r => ref r.badge),
    Bool("is_available", r => ref r.isAvailable),
    Int("available_at", r => ref r.availableAt));

/// <summary>
/// A "bonus" that is not an integer fails the read, and the error is rethrown with the member's
/// key.
/// </summary>
public sealed class AdBonusRecordFormatter() : MapRecordFormatter<AdBonusRecord>(
    Int("bonus", r => ref r.bonus),
    Text("deeplink", r => ref r.deeplink));

public sealed class LoginEpisodeRecordFormatter() : ArrayRecordFormatter<LoginEpisodeRecord>();
