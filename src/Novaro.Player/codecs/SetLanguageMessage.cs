/*
 * Pairs a language change with a user status query in one request; the reply's single member is a
 * status record, whose lang is a language id.
 */
namespace Novaro.Player.Codecs;

/// <summary>Setting the user's language ("050007").</summary>
public static class SetLanguageMessage
{
    public static readonly IReadOnlyList<string> RequiredHeaders = ApiHeaders.List(
        ApiHeaders.AppType, ApiHeaders.Adid, ApiHeaders.Analytics);
}

public sealed class SetLanguageQuery
{
    public string? id = ApiCodes.SetLanguage;

    /// <summary>"language_id": decimal text of a language id.</summary>
    public string? languageId;
}

public sealed class SetLanguageRequest
{
    public SetLanguageQuery? setLanguageQuery = new();
    public UserStatusQuery? userStatusQuery = new();

    /// <summary>
    /// Stores 3 as "3"; a query that was null is rebuilt first, with its id code.
    /// </summary>
    public void SetLanguageId(int value) => (setLanguageQuery ??= new()).languageId = WireText.Int(value);
}

public sealed class SetLanguageResponse
{
    /// <summary>"050001"</summary>
    public UserStatusRecord? userStatus;
}
