namespace Novaro.Player.UI.Modals;

/// <summary>The dialog host of the loading overlay: a choice that cannot be closed (the language at first start).</summary>
public sealed partial class LoadingModalUI : ModalUI
{
    private ModalList? _list;

    public ModalList List => _list ?? throw MissingView(nameof(List));

    /// <summary>A choice that only OK answers, with the chosen option.</summary>
    public void ShowList(string? message, IReadOnlyList<string>? options, Action<string?>? onResult) =>
        PushWithResult(onResult, answer => new ModalListController(List, false, message, options, answer));
}
