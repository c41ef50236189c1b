using Pavoro.Engine;
using Pavoro.Engine.Platform;

namespace Pavoro.Hosting;

/// <summary>Keeps the phone's screen awake while the app runs: the user holds the phone up without touching it for long stretches.</summary>
public sealed class DontSleep : Component
{
    protected override void Start()
    {
        if (Scene!.Platform.Get<IScreenSleep>() is { } screen)
        {
            screen.SleepTimeout = IScreenSleep.NeverSleep;
        }
    }
}
