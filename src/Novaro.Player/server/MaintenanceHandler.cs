namespace Novaro.Player.Server;

/// <summary>Told that the server is in maintenance until <paramref name="till"/>, with the two notice addresses (each may be null).</summary>
public delegate void MaintenanceHandler(int till, string? link, string? linkRu);
