namespace Novaro.Player.Codecs;

// Families the client declares, with formatters in the resolver, but that no operation sends.

/// <summary>A report of one logged condition ("011005"), shaped like the error report.</summary>
public static class ApiMessage011005
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.IgnoreError, ApiHeaders.Report, ApiHeaders.Adid, ApiHeaders.Analytics);
}

/// <summary>A free-form set of named values ("011003"); its request holds a dictionary in place of a query.</summary>
public static class ApiMessage011003
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public static class ApiMessage012001
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public static class ApiMessage012002
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public static class ApiMessage012003
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

/// <summary>Its header list is empty, so the header filler adds nothing for it.</summary>
public static class ApiMessage012004
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List();
}

/// <summary>Names a shop product ("060003") by its number.</summary>
public static class ApiMessage060003
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class ApiMessage011005Query
{
    public string? id = ApiCodes.ConditionReport;
    public string? condition;
    public string? type;
    public string? trace;
}

public sealed class ApiMessage011005Request
{
    public ApiMessage011005Query? apiMessage011005Query = new();

    public void SetCondition(string? text) => (apiMessage011005Query ??= new()).condition = text;

    public void SetType(string? text) => (apiMessage011005Query ??= new()).type = text;

    public void SetTrace(string? text) => (apiMessage011005Query ??= new()).trace = text;
}

public sealed class ApiMessage011005Response
{
}

public sealed class ApiMessage011003Request
{
    /// <summary>Written as a map in the dictionary's order; "id" is its first entry on a request the client builds.</summary>
    public Dictionary<string, string>? values = new() { ["id"] = ApiCodes.NamedValues };

    public void SetDramaId(int value) => (values ??= []) ["drama_id"] = WireText.Int(value);

    public void SetEpisodeId(int value) => (values ??= []) ["episode_id"] = WireText.Int(value);

    public void SetChapterId(int value) => (values ??= []) ["chapter_id"] = WireText.Int(value);

    /// <summary>Adds each entry whose key is not there yet, as decimal text; existing entries, "id" included, stay.</summary>
    public void MergeValues(Dictionary<string, int>? merge)
    {
        if (merge == null)
            return;
        values ??= [];
        foreach (var (key, value) in merge)
            values.TryAdd(key, WireText.Int(value));
    }
}

public sealed class ApiMessage011003Response
{
}

public sealed class ApiMessage012001Query
{
    public string? id = ApiCodes.ApiMessage012001;
}

public sealed class ApiMessage012001Request
{
    public ApiMessage012001Query? apiMessage012001Query = new();
}

public sealed class ApiMessage012001Response
{
}

public sealed class ApiMessage012002Query
{
    public string? id = ApiCodes.ApiMessage012002;
}

public sealed class ApiMessage012002Request
{
    public ApiMessage012002Query? apiMessage012002Query = new();
    public UserStatusQuery? userStatusQuery = new();
}

public sealed class ApiMessage012002Response
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}

public sealed class ApiMessage012003Query
{
    public string? id = ApiCodes.ApiMessage012003;
    public string? assetId;
    public string? assetNum;
}

public sealed class ApiMessage012003Request
{
    public ApiMessage012003Query? apiMessage012003Query = new();
    public UserStatusQuery? userStatusQuery = new();

    public void SetAssetId(int value) => (apiMessage012003Query ??= new()).assetId = WireText.Int(value);

    public void SetAssetNum(int value) => (apiMessage012003Query ??= new()).assetNum = WireText.Int(value);
}

public sealed class ApiMessage012003Response
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}

public sealed class ApiMessage012004Query
{
    public string? id = ApiCodes.ApiMessage012004;
}

public sealed class ApiMessage012004Request
{
    public ApiMessage012004Query? apiMessage012004Query = new();
}

public sealed class ApiMessage012004Response
{
    /// <summary>"012004"</summary>
    public List<string>? names;
}

public sealed class ApiMessage060003Query
{
    public string? id = ApiCodes.ShopProductReport;

    /// <summary>"shop_product_id": a <see cref="ShopProductRecord.shopProductId"/> as decimal text.</summary>
    public string? shopProductId;
}

public sealed class ApiMessage060003Request
{
    public ApiMessage060003Query? apiMessage060003Query = new();
    public UserStatusQuery? userStatusQuery = new();

    public void SetShopProductId(int value) => (apiMessage060003Query ??= new()).shopProductId = WireText.Int(value);
}

public sealed class ApiMessage060003Response
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}
