// The backup service. Its resources arrive with the cloud backup work; for now it answers
// a health probe so that hosts and tests can see it is up.
var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/health", () => Results.Ok(new { status = "ok" }));
app.Run();

/// <summary>Entry point type, visible to the service's tests.</summary>
public partial class Program;
