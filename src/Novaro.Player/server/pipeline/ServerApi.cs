using System.Globalization;
using Novaro.Player.Codecs;
using Novaro.Player.Server.Transport;
using Novaro.Runtime.Logging;

namespace Novaro.Player.Server.Pipeline;

/// <summary>
/// The layer between the game-level client and the transport: fills each message family's request headers,
/// attaches queued analytics to one carrying request at a time, encodes and decodes through the record
/// codecs, and handles every failure: maintenance and forced update through their callbacks, the failure
/// callback otherwise, and an error report to the server for a refused request. Main thread only.
/// </summary>
public sealed partial class ServerApi
{
    private const string HeaderMissingFormat = "Header {0} was not set while was required";

    private readonly string? _appVersion;
    private readonly IAnalyticsQueue? _analyticsQueue;

    public ServerApi(string? packageName, string apiUrl, string tokenUrl, string? clientId, string? clientSecret,
        string? userName, string? password, string? appVersion, IAnalyticsQueue? analyticsQueue, int appVariant)
    {
        AppType = appVariant is >= 0 and <= 2 ? (AppType)(appVariant + 1) : AppType.Unknown;
        _appVersion = appVersion;
        _analyticsQueue = analyticsQueue;
        Transport = new ApiTransport(packageName, apiUrl, tokenUrl, clientId, clientSecret, userName, password, AppType);
        OsType = OsType.Android;
    }

    /// <summary>Raised in place of the failure callback on <see cref="ResponseStatus.UpdateRequired"/>.</summary>
    public Action? UpdateCallback { get; set; }

    /// <summary>Raised in place of the failure callback on <see cref="ResponseStatus.Maintenance"/> with (till, link, linkRu).</summary>
    public Action<int, string?, string?>? MaintenanceCallback { get; set; }

    /// <summary>The transport this client made; there is one client, so one transport, per process.</summary>
    public ApiTransport Transport { get; }

    public AppType AppType { get; }

    public OsType OsType { get; }

    /// <summary>True while one request carrying queued analytics is on its way.</summary>
    public bool AnalyticsPending { get; private set; }

    /// <summary>
    /// The headers of a family's <paramref name="names"/>, in order. A required value that is null is sent
    /// empty after an error line; "X-adid", "X-analytics" and unknown names get no header.
    /// </summary>
    public Dictionary<string, string> FillHeaders(IReadOnlyList<string> names, string? referrer, string? packageName, string? deviceName, string? countryCode)
    {
        ArgumentNullException.ThrowIfNull(names);
        var headers = new Dictionary<string, string>();
        foreach (var name in names)
        {
            switch (name)
            {
                case ApiHeaders.AppVersion:
                    SetRequired(headers, name, _appVersion);
                    break;
                case ApiHeaders.DeviceName:
                    SetRequired(headers, name, deviceName);
                    break;
                case ApiHeaders.PackageName:
                    SetRequired(headers, name, packageName);
                    break;
                case ApiHeaders.CountryCode:
                    SetRequired(headers, name, countryCode);
                    break;
                case ApiHeaders.Referrer:
                    headers[name] = referrer ?? "";
                    break;
                case ApiHeaders.OsType:
                    headers[name] = ((int)OsType).ToString(CultureInfo.InvariantCulture);
                    break;
                case ApiHeaders.AppType:
                    headers[name] = ((int)AppType).ToString(CultureInfo.InvariantCulture);
                    break;
                case ApiHeaders.VersionCheck:
                case ApiHeaders.Report:
                case ApiHeaders.IgnoreError:
                    headers[name] = "1";
                    break;
                case ApiHeaders.Adid:
                case ApiHeaders.Analytics:
                    break;
                default:
                    Log.Error(string.Format(CultureInfo.InvariantCulture, HeaderMissingFormat, name));
                    break;
            }
        }
        return headers;
    }

    private static void SetRequired(Dictionary<string, string> headers, string name, string? value)
    {
        if (value == null)
            Log.Error(string.Format(CultureInfo.InvariantCulture, HeaderMissingFormat, name));
        headers[name] = value ?? "";
    }

    /// <summary>
    /// The record codecs need no process-wide default resolver: <see cref="MessageCodec"/> carries its own
    /// chain in its options, so other users of the serializer are left as they are. Kept as the one place
    /// that makes sure the chain is built before the first exchange.
    /// </summary>
    public static void RegisterResolvers() => _ = MessageCodec.Resolver;

    /// <summary>The value's bytes with its declared type. Throws only for a type no formatter knows.</summary>
    public static byte[] Encode<T>(T value)
    {
        RegisterResolvers();
        return MessageCodec.Encode(value);
    }

    /// <summary>One value of <typeparamref name="T"/>; null with the serializer's message when the bytes don't decode.</summary>
    public static T? Decode<T>(ReadOnlyMemory<byte> bytes, out string? error)
        where T : class
    {
        RegisterResolvers();
        if (!MessageCodec.TryDecode<T>(bytes, out var value, out error))
            return null;
        if (value == null)
            error = "the reply is nil";
        return value;
    }

    /// <summary>Sends a request without reply data; <paramref name="onDone"/> runs on success.</summary>
    public void SendRequest<TRequest>(Dictionary<string, string>? headers, TRequest request, Action? onDone, Action<string>? onFailure)
        where TRequest : class =>
        SendRequest<TRequest, EmptyResponse>(headers, request, _ => onDone?.Invoke(), onFailure);

    /// <summary>
    /// Sends <paramref name="request"/> and answers once: onResult with the decoded reply (null for
    /// <see cref="EmptyResponse"/>), or onFailure with the error text, unless a maintenance or update
    /// callback takes the failure.
    /// </summary>
    public void SendRequest<TRequest, TResponse>(Dictionary<string, string>? headers, TRequest request,
        Action<TResponse?>? onResult, Action<string>? onFailure)
        where TRequest : class
        where TResponse : class
    {
        ArgumentNullException.ThrowIfNull(request);
        headers ??= new Dictionary<string, string>();
        var carriesAnalytics = false;
        if (_analyticsQueue != null && !AnalyticsPending && _analyticsQueue.HasQueuedData() && request is IAnalyticsCarrier carrier)
        {
            AnalyticsPending = true;
            carriesAnalytics = true;
            carrier.AttachAnalytics(_analyticsQueue.GetQueuedData());
            headers[ApiHeaders.Analytics] = "1";
        }

        byte[] bytes;
        try
        {
            bytes = Encode(request);
        }
        catch
        {
            if (carriesAnalytics)
                AnalyticsPending = false;
            throw;
        }

        var exchange = new Exchange(headers, bytes, carriesAnalytics, onFailure);
        Transport.SendRequest(headers, bytes,
            (body, replyHeaders) => DecodeResponse(exchange, body, replyHeaders, onResult),
            (status, error, replyHeaders) => HandleFailure(exchange, status, error, replyHeaders));
    }

    /// <summary>Sends the "011004" report of a refused request; a failing report calls nothing and reports nothing.</summary>
    public void SendErrorReport(string requestJson, string errorText, Action? onDone)
    {
        var request = new ErrorReportRequest();
        request.SetRequest(requestJson);
        request.SetResponse(errorText);
        var headers = FillHeaders(ErrorReportMessage.RequiredHeaders, null, null, null, null);
        SendRequest(headers, request, onDone, null);
    }

    private void DecodeResponse<TResponse>(Exchange exchange, byte[] body, IReadOnlyDictionary<string, string> replyHeaders, Action<TResponse?>? onResult)
        where TResponse : class
    {
        if (typeof(TResponse) == typeof(EmptyResponse))
        {
            // Nothing was decoded, so nothing was acknowledged; the attached entries stay queued.
            if (exchange.CarriesAnalytics)
                AnalyticsPending = false;
            onResult?.Invoke(null);
            return;
        }

        var reply = Decode<TResponse>(body, out var error);
        if (reply == null)
        {
            HandleFailure(exchange, ResponseStatus.InvalidReply, "Error: unable to decode server response: " + error, replyHeaders);
            return;
        }

        if (_analyticsQueue != null)
        {
            if (exchange.CarriesAnalytics)
            {
                if (reply is IAnalyticsAck ack)
                    _analyticsQueue.Remove(ack.GetAcknowledgedIds());
                AnalyticsPending = false;
            }
            if (ApiTransport.FindHeader(replyHeaders, ApiHeaders.Analytics) == "0")
                _analyticsQueue.StopQueueing();
        }

        onResult?.Invoke(reply);
    }

    private void HandleFailure(Exchange exchange, ResponseStatus status, string error, IReadOnlyDictionary<string, string>? replyHeaders)
    {
        // Cleared before any callback runs: a callback that sends the next request must find the slot free,
        // and a failure of any kind must not keep analytics off every later request of the run.
        if (exchange.CarriesAnalytics)
            AnalyticsPending = false;

        if (status == ResponseStatus.Maintenance && MaintenanceCallback != null)
        {
            var till = ApiTransport.FindHeader(replyHeaders, ApiHeaders.MaintenanceTill);
            if (replyHeaders != null && int.TryParse(till, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
                MaintenanceCallback(seconds, ApiTransport.FindHeader(replyHeaders, ApiHeaders.MaintenanceFb), ApiTransport.FindHeader(replyHeaders, ApiHeaders.MaintenanceVk));
            else
                MaintenanceCallback(0, null, null);
        }
        else if (status == ResponseStatus.UpdateRequired && UpdateCallback != null)
        {
            UpdateCallback();
        }
        else
        {
            exchange.OnFailure?.Invoke(error);
        }

        if (status == ResponseStatus.Error && !(exchange.Headers.TryGetValue(ApiHeaders.Report, out var report) && report == "1"))
            Report(exchange, error);
    }

    private void Report(Exchange exchange, string error)
    {
        try
        {
            if (!MessageCodec.TryToJson(exchange.Bytes, out var json, out _))
                throw new FormatException("the request has no JSON view");
            SendErrorReport(json, error, null);
            Log.Error("Request error: " + error + "\nwith request:\n" + json);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Request error: " + error + "\n");
        }
    }

    private sealed record Exchange(Dictionary<string, string> Headers, byte[] Bytes, bool CarriesAnalytics, Action<string>? OnFailure);
}
