using Microsoft.AspNetCore.Builder;

namespace Vexa.DevServer;

/// <summary>
/// Serves the packed server folder (files.txt and the bundles) for patching. The server list points the
/// client at <see cref="ServerList.ResourcePath"/> ("/res/{version}"); the client may put its own, larger
/// version in that last segment, so every version segment should serve the same folder.
/// </summary>
public static class ResourceServer
{
    public static void MapResourceServer(this WebApplication app, DevServerHost host)
    {
    }
}
