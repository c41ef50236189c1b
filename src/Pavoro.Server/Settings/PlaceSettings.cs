namespace Pavoro.Server.Settings;

public sealed class PlaceSettings
{
    /// <summary>Days a place is served and kept, counted from when it was stored (0: for ever); its cloud anchor lives no longer.</summary>
    public int LifetimeDays { get; set; } = 365;
}
