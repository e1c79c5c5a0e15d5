using System.Collections;
using Novaro.Runtime.Logging;
using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>
/// Placed on an object of one of the app's scenes: when the object starts, initialises the online services
/// unless they are already initialising or initialised. A failure is logged once and not retried. The
/// completion is observed from the frame loop, so everything after it runs on the main thread.
/// </summary>
public sealed class InitializeOnlineServices : Component
{
    /// <summary>The start of the error line.</summary>
    public const string ErrorPrefix = "Online services failed to initialise: ";

    protected override void Start()
    {
        var services = LocalOnlineServices.Current;
        if (services.State is OnlineServicesState.Initializing or OnlineServicesState.Initialized)
            return;
        Task task;
        try
        {
            task = services.InitializeAsync();
        }
        catch (Exception ex)
        {
            Log.Error(ErrorPrefix + ex.Message);
            return;
        }
        if (task.IsCompleted)
            Report(task);
        else
            StartRoutine(WaitFor(task));
    }

    private static IEnumerator WaitFor(Task task)
    {
        while (!task.IsCompleted)
            yield return null;
        Report(task);
    }

    private static void Report(Task task)
    {
        if (task.IsFaulted)
            Log.Error(ErrorPrefix + (task.Exception!.InnerException ?? task.Exception).Message);
        else if (task.IsCanceled)
            Log.Error(ErrorPrefix + "cancelled");
    }
}
