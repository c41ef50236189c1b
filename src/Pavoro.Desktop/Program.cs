using System.Runtime;
using Pavoro.Desktop.Hosting;

namespace Pavoro.Desktop;

internal static class Program
{
    /// <summary>The methods the last start-up compiled, kept beside the app and compiled on spare cores from the next start on.</summary>
    private const string JitProfile = "pavoro-startup.jitprofile";

    private static int Main(string[] args)
    {
        // Much of a start-up is the runtime compiling the app's code as it is first used. A profile that cannot be
        // written or read (a read-only folder, a damaged file) only leaves that to the main thread, as without one.
        // Reading it takes a few milliseconds, which this thread spends opening the window instead.
        _ = Task.Run(() =>
        {
            ProfileOptimization.SetProfileRoot(AppContext.BaseDirectory);
            ProfileOptimization.StartProfile(JitProfile);
        });
        using var host = new WindowHost();
        return Pavoro.Program.Run(args, host);
    }
}
