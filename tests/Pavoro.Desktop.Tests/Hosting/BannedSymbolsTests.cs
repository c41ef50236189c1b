using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Pavoro.Desktop.Tests.Hosting;

/// <summary>The banned-symbol list only works when its entries name real members and every logic project reads it.</summary>
public sealed class BannedSymbolsTests
{
    private static readonly Assembly[] Searched = [typeof(object).Assembly, typeof(Stopwatch).Assembly, typeof(Raylib_cs.Raylib).Assembly];

    [Fact]
    public void Every_entry_names_a_member_that_exists()
    {
        var lines = Directory.GetFiles(Path.Combine(RepoRoot(), "src"), "BannedSymbols*.txt")
            .SelectMany(File.ReadAllLines)
            .Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal));

        var missing = lines.Select(l => l.Split(';')[0]).Where(id => !Exists(id)).ToList();

        Assert.True(missing.Count == 0, "Entries that ban nothing: " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("Pavoro.Contracts")]
    [InlineData("Pavoro.Engine")]
    [InlineData("Pavoro.Simulation")]
    [InlineData("Pavoro")]
    [InlineData("Pavoro.Desktop")]
    public void The_project_checks_the_list(string project)
    {
        var items = EvaluatedItems(Path.Combine(RepoRoot(), "src", project, project + ".csproj"));
        var list = Path.Combine(RepoRoot(), "src", "BannedSymbols.txt");

        Assert.Contains(items.GetProperty("PackageReference").EnumerateArray(), e => e.GetProperty("Identity").GetString() == "Microsoft.CodeAnalysis.BannedApiAnalyzers");
        Assert.Contains(items.GetProperty("AdditionalFiles").EnumerateArray(), e => e.GetProperty("FullPath").GetString() == list);
    }

    /// <summary>The items after MSBuild has read the project and every props file it imports.</summary>
    private static JsonElement EvaluatedItems(string csproj)
    {
        var start = new ProcessStartInfo("dotnet", ["msbuild", csproj, "-getItem:PackageReference", "-getItem:AdditionalFiles"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var msbuild = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var errors = msbuild.StandardError.ReadToEndAsync();
        var output = msbuild.StandardOutput.ReadToEnd();
        msbuild.WaitForExit();
        Assert.True(msbuild.ExitCode == 0, $"dotnet msbuild failed on {csproj}: {output}{errors.Result}");
        return JsonDocument.Parse(output).RootElement.GetProperty("Items").Clone();
    }

    private static bool Exists(string id)
    {
        var kind = id[0];
        var name = id[2..];
        if (kind == 'T')
        {
            return FindType(name) is not null;
        }

        var open = name.IndexOf('(', StringComparison.Ordinal);
        var path = open < 0 ? name : name[..open];
        var dot = path.LastIndexOf('.');
        var type = FindType(path[..dot]);
        var member = path[(dot + 1)..];
        if (type is null)
        {
            return false;
        }

        if (kind == 'P')
        {
            return type.GetProperty(member, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance) is not null;
        }

        var parameters = open < 0 ? [] : name[(open + 1)..^1].Split(',', StringSplitOptions.RemoveEmptyEntries);
        if (member == "#ctor")
        {
            return type.GetConstructors().Any(c => c.GetParameters().Select(p => p.ParameterType.FullName).SequenceEqual(parameters));
        }

        return type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
            .Any(m => m.Name == member && m.GetParameters().Select(p => p.ParameterType.FullName).SequenceEqual(parameters));
    }

    private static Type? FindType(string fullName) => Searched.Select(a => a.GetType(fullName)).FirstOrDefault(t => t is not null);

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pavoro.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The tests do not run inside the repository.");
    }
}
