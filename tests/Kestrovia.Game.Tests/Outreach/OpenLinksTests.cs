/*
 * Checks how OpenLinks picks a url from a table of names, with a recorder in place of the
 * platform's opener. The constructor puts the recorder in the static LinkPlatform.Opener and
 * attaches the component to a scene object; the theory then calls OpenLink and compares what was
 * recorded. Dispose clears the static again.
 */
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Tests.Outreach;

public class OpenLinksTests : CleanWorld
{
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    readonly RecordingOpener opener = new();
    readonly OpenLinks links;

    public OpenLinksTests()
    {
        LinkPlatform.Opener = opener;
        links = new Scene("links").CreateObject("links").AddComponent(new OpenLinks
        {
            links = new[]
            {
                new Link { name = "rate", url = "https://example.org/rate" },
                new Link { name = "Rate", url = "https://example.org/Rate-upper" },
                new Link { name = "home", url = "https://example.org/" },
                new Link { name = "rate", url = "https://example.org/second-rate" },
            },
        });
    }

    public override void Dispose()
    {
        LinkPlatform.Opener = null;
        base.Dispose();
    }

    [Theory]
    [InlineData("rate", "https://example.org/rate")]          // the first of two entries with that name
    [InlineData("Rate", "https://example.org/Rate-upper")]    // case makes a different key
    [InlineData("home", "https://example.org/")]
    [InlineData("RATE", null)]
    [InlineData("rate ", null)]
    [InlineData("", null)]
    public void A_name_opens_its_first_exact_match_or_nothing(string name, string? expected)
    {
        // xUnit makes a new instance for each case, so Opened starts empty: "rate" must leave one
        // url, not two, and "rate " none, as names are not trimmed.
        links.OpenLink(name);
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, opener.Opened);
    }
}
