namespace Novaro.Player.Server.SignIn;

/// <summary>The backup of the installation's two device ids, in the user-data file "ug".</summary>
public sealed class UG
{
    /// <summary>The uuid.</summary>
    public string? u;

    /// <summary>The guid (a secret, like the uuid's password it is).</summary>
    public string? g;
}
