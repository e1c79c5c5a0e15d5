/*
 * Checks that the two device ids are created on demand and kept through PlayerPrefs, and that the
 * device info strings leave out the machine's name. The id tests work on the static
 * PlayerPrefs.Current, so they share state with other code that uses the store and run in the
 * serial collection. The fixture is made without its server because nothing here sends a request;
 * xUnit builds and disposes a new instance for each test.
 */
using Novaro.Player.Server.Identity;
using Novaro.Runtime.Storage;

namespace Novaro.Player.Tests.Server;

[Collection(SerialCollection.Name)]
public sealed class IdentityTests : IDisposable
{
    private readonly ServerFixture _fixture = new(startServer: false);

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void IdsAreMadeOnceSavedAtOnceAndKeptOverAReload()
    {
        Assert.Equal("", DeviceUuid.GetUuid());
        Assert.Equal("", DeviceUuid.GetGuid());

        var uuid = DeviceUuid.GetOrCreateUuid();
        var guid = DeviceUuid.GetOrCreateGuid();
        // A version 4 UUID without hyphens: 12 digits, the version digit 4, 3 digits, a variant
        // digit from 8 to b, then 15, which makes 32 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{12}4[0-9a-f]{3}[89ab][0-9a-f]{15}$", uuid);
        Assert.Matches("^[0-9a-f]{12}4[0-9a-f]{3}[89ab][0-9a-f]{15}$", guid);
        Assert.NotEqual(uuid, guid);
        Assert.Equal(uuid, DeviceUuid.GetOrCreateUuid());

        // Saved at once: a store read afresh from the file knows both.
        PlayerPrefs.Current = new PlayerPrefs(PlayerPrefs.Current.FilePath);
        Assert.Equal(uuid, DeviceUuid.GetOrCreateUuid());
        Assert.Equal(guid, DeviceUuid.GetGuid());
    }

    [Fact]
    public void AnEmptyStoredIdIsReplacedOnlyByTheCreatingCall()
    {
        PlayerPrefs.Current.SetString(DeviceUuid.UuidKey, "");
        // This value is not hexadecimal, yet it comes back unchanged below: a stored id is
        // replaced for being empty, not for its format.
        PlayerPrefs.Current.SetString(DeviceUuid.GuidKey, "restored0000000000000000000000ab");
        Assert.Equal("", DeviceUuid.GetUuid());
        Assert.Equal(32, DeviceUuid.GetOrCreateUuid().Length);
        Assert.Equal("restored0000000000000000000000ab", DeviceUuid.GetOrCreateGuid());
    }

    [Fact]
    public void DeviceInfoNamesTheVersionRegionAndSystemButNotTheHost()
    {
        Assert.NotEqual("", AndroidDeviceInfo.GetAppVersion());
        Assert.DoesNotContain("+", AndroidDeviceInfo.GetAppVersion());
        Assert.Matches("^([A-Z]{2})?$", AndroidDeviceInfo.GetCountryCode());
        var device = AndroidDeviceInfo.GetDeviceName();
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString(), device);
        Assert.DoesNotContain(Environment.MachineName, device, StringComparison.OrdinalIgnoreCase);
    }
}
