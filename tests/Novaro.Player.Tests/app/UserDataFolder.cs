using Novaro.Player.App;

namespace Novaro.Player.Tests.App;

/// <summary>Points the user-data store at a fresh temporary folder for one test and removes it afterwards.</summary>
internal sealed class UserDataFolder : IDisposable
{
    public UserDataFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "novaro-usrdata-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        LocalFileStore.DataFolder = () => Root;
    }

    /// <summary>The stand-in persistent data folder; "usrdata" lies below it.</summary>
    public string Root { get; }

    public string UserData => Path.Combine(Root, LocalFileStore.FolderName);

    public string PathOf(string name) => Path.Combine(UserData, name);

    public void Dispose()
    {
        LocalFileStore.DataFolder = LocalFileStore.DefaultDataFolder;
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
