using System.Text.Json;
using Kestrovia.Engine;
using Kestrovia.Game.Outreach;
using Kestrovia.StandIns;

namespace Kestrovia.Content;

/// <summary>One entry of Content/links.json.</summary>
public sealed class LinkEntry
{
    public string? Name { get; set; }
    public string? Title { get; set; }
    public string? Url { get; set; }
}

/// <summary>
/// The designers' link table, read from Content/links.json: names, button titles and web addresses. Entries
/// without a name or with an address that is not http or https are left out and reported; a missing or broken
/// file gives the built-in table, so the buttons always lead somewhere.
/// </summary>
public sealed class LinkTable
{
    public const string FileName = "links.json";
    /// <summary>A link table is a few lines; anything this large is not one.</summary>
    const int MaxBytes = 64 * 1024;

    public List<LinkEntry> Links { get; set; } = new();

    /// <summary>The name of the link that goes with a shared screenshot.</summary>
    public string? Share { get; set; }

    public List<string> Problems { get; } = new();

    static LinkTable? current;

    public static LinkTable Current
    {
        get => current ??= Load(GameContent.DefaultDirectory);
        set => current = value;
    }

    public static LinkTable Defaults() => new()
    {
        Links =
        {
            new() { Name = "rate", Title = "RATE KESTROVIA", Url = "https://kestrovia.example/rate" },
            new() { Name = "home", Title = "PROJECT HOME", Url = "https://kestrovia.example/" },
            new() { Name = "download", Title = "GET THE GAME", Url = "https://kestrovia.example/download" },
        },
        Share = "download",
    };

    public static LinkTable Load(string directory)
    {
        string path = Path.Combine(directory, FileName);
        LinkTable? read = null;
        string? failure = null;
        try
        {
            // Read only a regular file of a sensible size: no pipe can stall the start, no huge file fill memory.
            switch (BoundedFile.ReadAllBytes(path, MaxBytes, out var bytes, out string? fault))
            {
                case BoundedRead.Missing: failure = $"{path} is missing"; break;
                case BoundedRead.Read: read = JsonSerializer.Deserialize(bytes, ContentJson.Default.LinkTable) ?? throw new JsonException("the file is empty"); break;
                case BoundedRead.Refused when new FileInfo(path).Length > MaxBytes:
                    failure = $"{path} is {new FileInfo(path).Length} bytes, more than a link table can be";
                    break;
                default: failure = $"{path} could not be read: {fault}"; break;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            failure = $"{path} could not be read: {e.Message}";
        }
        if (read == null)
        {
            var fallback = Defaults();
            fallback.Report(failure + "; using the built-in links");
            return fallback;
        }
        read.Normalise();
        return read;
    }

    void Report(string problem)
    {
        Problems.Add(problem);
        Log.Warning("content: " + problem);
    }

    void Normalise()
    {
        Links ??= new();
        var kept = new List<LinkEntry>();
        for (int i = 0; i < Links.Count; i++)
        {
            var l = Links[i];
            if (l == null) continue;
            if (string.IsNullOrEmpty(l.Name)) { Report($"link {i} has no name; left out"); continue; }
            if (!SystemUrlOpener.IsWebAddress(l.Url ?? "", out _)) { Report($"link '{l.Name}' has the address '{l.Url}', which is not an http or https address; left out"); continue; }
            if (string.IsNullOrWhiteSpace(l.Title)) l.Title = l.Name.ToUpperInvariant();
            kept.Add(l);
        }
        Links = kept;
        if (Share != null && UrlOf(Share) == null) Report($"the share link '{Share}' is not in the table");
    }

    /// <summary>The address of the first link with exactly that name.</summary>
    public string? UrlOf(string name) => Links.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.Ordinal))?.Url;

    /// <summary>The table as the game logic's links, in order.</summary>
    public Link[] ToLinks() => Links.Select(l => new Link { name = l.Name!, url = l.Url! }).ToArray();

    /// <summary>The text that goes with a shared screenshot: the share link's address.</summary>
    public string ShareText => Share != null ? UrlOf(Share) ?? "" : "";
}
