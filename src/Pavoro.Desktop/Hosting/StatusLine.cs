using System.Globalization;
using Pavoro.Engine;
using Pavoro.Engine.Platform;
using Pavoro.Hosting;
using Pavoro.UI;

namespace Pavoro.Desktop.Hosting;

/// <summary>
/// The lines of the window's status band: where the phone is and where it looks (in the units of --start, pose and
/// look), its GPS fix, then the AR tracker and the frame times, how saving a place goes, and last the backend.
/// </summary>
internal static class StatusLine
{
    public const float FontSize = 15;
    public const int LineHeight = 17;
    // The lines of For and the backend's below them.
    public const int LineCount = 5;
    public const int Padding = 6;

    public static int BandHeight => (LineCount * LineHeight) + 4;

    /// <summary>The widest first line there can be, to size the window by.</summary>
    public static string WidestPlace { get; } = Place(new Pose(new Vector3(-8888.88f, -88.88f, -8888.88f), DeviceOrientation.From(358.8f, -88.8f)));

    /// <param name="saving">Kept by the caller, so that the scene is not searched every frame.</param>
    public static string[] For(AppSession session, FrameTimes times, SaveProgressReader saving)
    {
        var phone = session.Phone;
        var ar = phone.Session?.State.ToString() ?? "off";
        var planes = phone.Planes?.Planes.Count ?? 0;
        return
        [
            Place(session.DevicePose),
            Gps(phone.Location.Status, phone.Location.LastLocation),
            string.Create(CultureInfo.InvariantCulture, $"AR {ar}, {planes} planes   {times.FramesPerSecond:0} fps  {times.FrameSeconds * 1000:0.0} ms (cpu {times.WorkMilliseconds:0.0})"),
            Saving(saving.Read(session.Scene)),
        ];
    }

    /// <summary>The hosting's latest guidance with the quality ring's progress, or what to do while the app waits.</summary>
    public static string Saving(SaveProgress progress) => progress.Line is { } line ? "Save: " + line : string.Empty;

    /// <summary>Position in metres (x east, y up, z north), heading in degrees from north toward east, tilt in degrees up.</summary>
    public static string Place(Pose pose)
    {
        var (yaw, tilt) = DeviceOrientation.Of(pose.Rotation);
        var p = pose.Position;
        return string.Create(CultureInfo.InvariantCulture, $"x {p.X:0.00}  y {p.Y:0.00}  z {p.Z:0.00}   heading {Rotations.Wrap360(yaw):0.0}°  tilt {tilt:0.0}°");
    }

    /// <summary>
    /// Whether the backend at <paramref name="url"/> is there and the saves waiting for it; <paramref name="problem"/>
    /// is true when places are not being saved, so that the user looks.
    /// </summary>
    public static string Backend(Uri url, string? startNotice, bool answered, string? unreachable, int waiting, out bool problem)
    {
        const int ReasonLength = 36;
        problem = startNotice is not null || unreachable is not null;
        var state = startNotice
            ?? (unreachable is not null ? "not answering (" + (unreachable.Length > ReasonLength ? unreachable[..(ReasonLength - 1)].TrimEnd() + "…" : unreachable) + ")"
            : answered ? "answering" : "not asked yet");
        var saves = waiting switch
        {
            0 => string.Empty,
            1 => ", 1 save waiting",
            _ => string.Create(CultureInfo.InvariantCulture, $", {waiting} saves waiting"),
        };
        return $"Backend {url.Authority}: {state}{saves}";
    }

    public static string Gps(LocationServiceStatus status, LocationSample fix) => status switch
    {
        LocationServiceStatus.Running => string.Create(CultureInfo.InvariantCulture, $"GPS {fix.latitude:0.00000}, {fix.longitude:0.00000}  ±{fix.horizontalAccuracy:0} m"),
        LocationServiceStatus.Initializing => "GPS starting",
        LocationServiceStatus.Failed => "GPS failed (no permission or switched off)",
        _ => "GPS off",
    };
}
