namespace Novaro.Player.Codecs;

/// <summary>The report sent when a request fails with the error status ("011004"); its reply is an empty map.</summary>
public static class ErrorReportMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.IgnoreError, ApiHeaders.Report, ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class ErrorReportQuery
{
    public string? id = ApiCodes.ErrorReport;

    /// <summary>"request": the failed request's JSON view.</summary>
    public string? request;

    /// <summary>"response": the error text of the failure.</summary>
    public string? response;
}

public sealed class ErrorReportRequest
{
    public ErrorReportQuery? errorReportQuery = new();

    public void SetRequest(string? text) => (errorReportQuery ??= new()).request = text;

    public void SetResponse(string? text) => (errorReportQuery ??= new()).response = text;
}

/// <summary>An empty map; any keys of a reply are skipped.</summary>
public sealed class ErrorReportResponse
{
}
