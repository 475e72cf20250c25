using Microsoft.AspNetCore.Builder;

namespace Vexa.DevServer;

public sealed partial class DevServerHost
{
    partial void MapServices(WebApplication app)
    {
        app.MapResourceServer(this);
    }
}
