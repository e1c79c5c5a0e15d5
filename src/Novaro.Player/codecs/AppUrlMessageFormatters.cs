/*
 * Maps the app-address exchange: a one-slot array carries the query map out, and the reply map
 * nests the address record under "010003", with the text in "url".
 */
namespace Novaro.Player.Codecs;

public sealed class AppUrlQueryFormatter() : MapRecordFormatter<AppUrlQuery>(
    Code(r => ref r.id),
    Text("package_name", r => ref r.packageName));

public sealed class AppUrlRequestFormatter() : ArrayRecordFormatter<AppUrlRequest>(
    Value(r => ref r.appUrlQuery));

public sealed class AppUrlResponseFormatter() : MapRecordFormatter<AppUrlResponse>(
    Value("010003", r => ref r.appUrl));

public sealed class AppUrlRecordFormatter() : MapRecordFormatter<AppUrlRecord>(
    Text("url", r => ref r.url));
