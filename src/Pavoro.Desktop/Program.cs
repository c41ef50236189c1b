using Pavoro.Desktop.Hosting;

namespace Pavoro.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var host = new WindowHost();
        return Pavoro.Program.Run(args, host);
    }
}
