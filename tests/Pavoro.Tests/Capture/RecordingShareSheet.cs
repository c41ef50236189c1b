using Pavoro.Engine.Platform;

namespace Pavoro.Tests.Capture;

/// <summary>A share sheet that keeps each request; <see cref="Answer"/> plays the user's choice.</summary>
internal sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Path, string? MimeType, Action<ShareResult, string?>? Callback)> Requests { get; } = [];

    public void ShareFile(string filePath, string? mimeType, Action<ShareResult, string?>? callback) =>
        Requests.Add((filePath, mimeType, callback));

    public void Answer(ShareResult result, string? app) => Requests[^1].Callback?.Invoke(result, app);
}
