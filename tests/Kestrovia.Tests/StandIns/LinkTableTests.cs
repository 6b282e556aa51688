/*
 * Feeds LinkTable.Load the shipped table and then a range of bad ones, each written to a temporary
 * folder under the file name the loader looks for. Bad entries cost only themselves, while a table
 * that is missing, broken, oversized or not a regular file gives the built-in links and one
 * reported problem. The last test checks how the share panel turns a file address into a path.
 */
using Kestrovia.Content;
using Kestrovia.StandIns;

namespace Kestrovia.Tests.StandIns;

public class LinkTableTests : IDisposable
{
    /// <summary>
    /// The native function is bound at its first call, so on Windows, where the pipe test returns
    /// early, libc is not looked for.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    readonly string dir = Directory.CreateTempSubdirectory("kestrovia-links-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    LinkTable LoadText(string json)
    {
        File.WriteAllText(Path.Combine(dir, LinkTable.FileName), json);
        return LinkTable.Load(dir);
    }

    [Fact]
    public void The_shipped_table_reads_cleanly_with_the_rating_page_a_home_page_and_the_share_link()
    {
        var table = LinkTable.Load(Path.Combine(AppContext.BaseDirectory, "Content"));
        Assert.Empty(table.Problems);
        Assert.NotNull(table.UrlOf("rate"));
        Assert.NotNull(table.UrlOf("home"));
        Assert.StartsWith("https://", table.ShareText);
        Assert.All(table.Links, l => Assert.True(SystemUrlOpener.IsWebAddress(l.Url!, out _), l.Url));
    }

    [Fact]
    public void Entries_without_a_name_or_a_web_address_are_left_out_and_reported_and_names_keep_their_case()
    {
        // Only the first two entries survive. They differ in case alone and share the title HOME,
        // yet looking up "HOME" finds nothing, so lookup goes by exact name and not by title. The
        // share name matches no link, which leaves the share text empty.
        var table = LoadText("""
            { "links": [
                { "name": "home", "url": "https://example.org/" },
                { "name": "Home", "url": "https://example.org/upper" },
                { "name": "", "url": "https://example.org/nameless" },
                { "name": "run", "url": "file:///usr/bin/xterm" },
                { "name": "script", "url": "javascript:alert(1)" },
                null
              ],
              "share": "missing" }
            """);
        Assert.Equal(new[] { "home", "Home" }, table.Links.Select(l => l.Name));
        Assert.Equal(new[] { "HOME", "HOME" }, table.Links.Select(l => l.Title));
        Assert.Equal("https://example.org/upper", table.UrlOf("Home"));
        Assert.Null(table.UrlOf("HOME"));
        Assert.Equal("", table.ShareText);
        Assert.Equal(4, table.Problems.Count);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ \"links\": [ { \"name\": ")]
    [InlineData("[1, 2]")]
    public void A_missing_or_broken_table_gives_the_built_in_links_and_says_why(string? json)
    {
        // Null means no file at all: xUnit makes a new instance for each case, so the folder is
        // still empty.
        var table = json == null ? LinkTable.Load(dir) : LoadText(json);
        Assert.Single(table.Problems);
        Assert.Equal(LinkTable.Defaults().Links.Select(l => l.Url), table.Links.Select(l => l.Url));
    }

    [Fact]
    public void An_oversized_table_is_refused_without_being_read()
    {
        // The text is well-formed JSON with an empty link list, so getting the default links back
        // shows that its size decided the matter, not a parse error.
        var table = LoadText("{ \"links\": [], \"share\": \"" + new string('x', 200_000) + "\" }");
        Assert.Contains("more than a link table can be", Assert.Single(table.Problems));
        Assert.Equal(LinkTable.Defaults().Links.Count, table.Links.Count);
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_table_is_refused_without_waiting_on_it()
    {
        if (OperatingSystem.IsWindows()) return;
        string path = Path.Combine(dir, LinkTable.FileName);
        // 0x1B6 is octal 666, read and write for everyone before the umask. Opening a pipe for
        // reading normally blocks until a writer comes, and none does here, so a loader that
        // simply opened it would hang the test.
        Assert.Equal(0, mkfifo(path, 0x1B6));
        var table = LinkTable.Load(dir);
        Assert.Single(table.Problems);
        Assert.Equal(LinkTable.Defaults().Links.Select(l => l.Url), table.Links.Select(l => l.Url));
    }

    [Theory]
    [InlineData("file:///home/p/shot.png", "/home/p/shot.png")]
    [InlineData("file://relative.png", null)]
    [InlineData("https://example.org/shot.png", null)]
    [InlineData(null, null)]
    public void The_share_panel_shows_only_a_file_the_address_names(string? stream, string? path) =>
        Assert.Equal(path, DesktopSharePanel.PathOf(stream));
}
