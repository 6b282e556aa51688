using Kestrovia.Engine;
using Kestrovia.Game.Platform;

namespace Kestrovia.Game.Outreach;

/// <summary>Opens the designer's web addresses by name (exact, case-sensitive), through the platform's URL opener.</summary>
public class OpenLinks : Component
{
    public Link[] links = Array.Empty<Link>();

    public void OpenLink(string name)
    {
        foreach (var link in links)
        {
            if (link == null || !string.Equals(link.name, name, StringComparison.Ordinal)) continue;
            var opener = LinkPlatform.Opener;
            if (opener == null) Log.Info($"link '{name}': {link.url} (nothing to open it with)");
            else opener.Open(link.url);
            return;
        }
    }
}
