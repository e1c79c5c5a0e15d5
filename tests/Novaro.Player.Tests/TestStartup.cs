using System.Runtime.CompilerServices;
using Novaro.Player.App;

namespace Novaro.Player.Tests;

/// <summary>The tests start like the app: every subsystem's stored records registered before anything is read.</summary>
internal static class TestStartup
{
    [ModuleInitializer]
    internal static void RegisterRecords() => AppStartup.RegisterRecords();
}
