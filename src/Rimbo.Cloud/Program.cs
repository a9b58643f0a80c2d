using Rimbo.Cloud;
using Rimbo.Cloud.Endpoints;

// The backup service: players, sessions, key-value entries and files over HTTP, and the small
// services beside them: usage events, the ad server and remote settings.
var app = CloudApp.Create(args);
Program.MapResources(app);
app.Run();

public partial class Program
{
    /// <summary>Every resource of the service, one MapX() each.</summary>
    public static void MapResources(WebApplication app)
    {
        app.MapHealth();
        app.MapAuth();
        app.MapEntries();
        app.MapFiles();
        app.MapEvents();
        app.MapAds();
        app.MapConfig();
    }
}
