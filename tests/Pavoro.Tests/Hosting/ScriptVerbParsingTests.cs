using System.Globalization;
using Pavoro.Hosting.Scripting;

namespace Pavoro.Tests.Hosting;

/// <summary>The orbit, node tap and drag, and until lines: what they parse to, and how bad ones are refused.</summary>
public sealed class ScriptVerbParsingTests
{
    [Theory]
    [InlineData("orbit 1 0 -5 2.5 360", ScriptVerb.Orbit, "1 0 -5 2.5 360", "")]
    [InlineData("orbit 1 0 -5 2.5 -90 4", ScriptVerb.Orbit, "1 0 -5 2.5 -90 4", "")]
    [InlineData("tap ColorWheel", ScriptVerb.Tap, "", "ColorWheel")]
    [InlineData("drag ColorWheel 0.8 0 0 0.8", ScriptVerb.DragNode, "0.8 0 0 0.8", "ColorWheel")]
    [InlineData("drag ColorWheel 0.8 0 0 0.8 1.5", ScriptVerb.DragNode, "0.8 0 0 0.8 1.5", "ColorWheel")]
    [InlineData("drag 100 600 300 600", ScriptVerb.Drag, "100 600 300 600", "")]
    [InlineData("until log Succeed to host the Cloud Anchor", ScriptVerb.UntilLog, "", "Succeed to host the Cloud Anchor")]
    [InlineData("until log Hosting done 30", ScriptVerb.UntilLog, "30", "Hosting done")]
    [InlineData("until log 30", ScriptVerb.UntilLog, "", "30")]
    [InlineData("until log \"Frame 200\"", ScriptVerb.UntilLog, "", "Frame 200")]
    [InlineData("until log \"Frame 200\" 5", ScriptVerb.UntilLog, "5", "Frame 200")]
    [InlineData("until log \"a  #b\" # the quotes keep spaces and '#'", ScriptVerb.UntilLog, "", "a  #b")]
    [InlineData("until places tracked 2", ScriptVerb.UntilPlaces, "2", "Tracked")]
    [InlineData("UNTIL PLACES Resolving 1 10", ScriptVerb.UntilPlaces, "1 10", "Resolving")]
    [InlineData("@3 until places Cached 0", ScriptVerb.UntilPlaces, "0", "Cached")]
    public void A_new_line_parses_to_its_verb_numbers_and_words(string line, ScriptVerb verb, string numbers, string words)
    {
        var step = Assert.Single(ScriptParser.Parse(line));

        Assert.Equal(verb, step.Verb);
        Assert.Equal(numbers.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => float.Parse(n, CultureInfo.InvariantCulture)), step.Numbers);
        Assert.Equal(words.Length == 0 ? [] : [words], step.Words);
    }

    [Theory]
    [InlineData("orbit 0 0 0 0 90", "the orbit radius must be above 0")]
    [InlineData("orbit 0 0 0 1", "'orbit' takes NUMBER NUMBER NUMBER NUMBER NUMBER [NUMBER], got 4")]
    [InlineData("orbit 0 0 0 1 90 -1", "the duration cannot be negative")]
    [InlineData("drag Wheel 0.8 0 0", "'drag' takes TEXT NUMBER NUMBER NUMBER NUMBER [NUMBER], got 4")]
    [InlineData("drag Wheel 0.8 0 0 up", "'up' is not a number")]
    [InlineData("drag Wheel 0.8 0 0 0.8 -1", "the duration cannot be negative")]
    [InlineData("drag 1 2 3", "'drag' takes NUMBER NUMBER NUMBER NUMBER [NUMBER], got 3")]
    [InlineData("until", "'until' takes log TEXT [NUMBER] or places TEXT NUMBER [NUMBER]")]
    [InlineData("until soon", "'until' takes log TEXT [NUMBER] or places")]
    [InlineData("until log", "'until log' takes TEXT [NUMBER], got 0")]
    [InlineData("until log \"\"", "until log needs a text to wait for")]
    [InlineData("until log \"x\" -5", "the timeout cannot be negative")]
    [InlineData("until log \"x\" 5 6", "'until log' takes TEXT [NUMBER], got 3")]
    [InlineData("until log \"open", "a quoted text has no closing '\"'")]
    [InlineData("until places Lost 1", "'Lost' is not a place state (Cached, Resolving, Tracked)")]
    [InlineData("until places Tracked 1.5", "'1.5' is not a number of places")]
    [InlineData("until places Tracked -1", "'-1' is not a number of places")]
    [InlineData("until places Tracked", "'until places' takes TEXT NUMBER [NUMBER], got 1")]
    [InlineData("until places Tracked 1 -2", "the timeout cannot be negative")]
    [InlineData("\"wait\" 1", "unknown command 'wait'")]
    public void A_bad_new_line_is_reported_with_its_number(string line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("wait 1\n\n" + line, "s.txt"));

        Assert.Contains("s.txt line 3: " + message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("line 1", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_bad_new_line_is_reported_with_its_own_number()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse("orbit 0 0 0 2 90\nuntil places Lost 1\ndrag Wheel 0 0 1 1\nuntil log \"x\nuntil log ready\n"));

        Assert.Equal(
            ["script line 2: 'Lost' is not a place state (Cached, Resolving, Tracked)", "script line 4: a quoted text has no closing '\"'"],
            e.Message.Split(Environment.NewLine));
    }
}
