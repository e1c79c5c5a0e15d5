using Novaro.Player.Codecs;

namespace Novaro.Player.Server;

// The story's paid choices from the last progress load.
public sealed partial class GameServicesClient
{
    public const string NoLocalProductsError = "Unable to get local products";

    private List<LocalProductEntry>? _localProducts;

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
}
