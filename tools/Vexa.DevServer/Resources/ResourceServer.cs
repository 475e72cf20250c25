using Microsoft.AspNetCore.Builder;

namespace Vexa.DevServer;

/// <summary>Serves the packed server folder (files.txt and the bundles) for patching.</summary>
public static class ResourceServer
{
    public static void MapResourceServer(this WebApplication app, DevServerHost host)
    {
    }
}
