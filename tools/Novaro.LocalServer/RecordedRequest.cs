namespace Novaro.LocalServer;

/// <summary>One request as a service received it: method, path under its prefix and headers.</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers);
