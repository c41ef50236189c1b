using System.Text.RegularExpressions;
using Pavoro.Desktop.Input;
using Pavoro.Engine.UI;
using Pavoro.TestSupport;
using Pavoro.UI;

namespace Pavoro.Desktop.Tests.Hosting;

[Collection(AppScenesCollection.Name)]
public sealed partial class AppHelpTests
{
    [Fact]
    public void The_help_names_buttons_by_the_captions_the_screens_show()
    {
        var scene = TestScene.Runner().Scene;
        ScreensBuilder.Build(scene, null, null, null);
        var captions = scene.FindAll<Label>(includeInactive: true).Select(l => l.Text).ToHashSet(StringComparer.Ordinal);
        var quoted = AppHelp.Topics.SelectMany(l => Quoted().Matches(l.Text)).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);

        Assert.Subset(captions, AppHelp.Captions.ToHashSet(StringComparer.Ordinal));
        Assert.Equal(AppHelp.Captions.ToHashSet(StringComparer.Ordinal), quoted);
    }

    [GeneratedRegex("\"([^\"]+)\"")]
    private static partial Regex Quoted();
}
