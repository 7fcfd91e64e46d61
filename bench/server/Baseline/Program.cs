// The yardstick for the snapshot server's numbers: bare Kestrel with a minimal API that answers every
// GET and POST with the same JSON body from memory. Usage: Baseline URL BODYFILE
var body = File.ReadAllBytes(args[1]);
var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.UseUrls(args[0]);
var app = builder.Build();
app.MapGet("/{realm}/{stage}", () => Results.Bytes(body, "application/json; charset=utf-8"));
app.MapPost("/{realm}/{stage}", () => Results.Bytes(body, "application/json; charset=utf-8"));
app.Run();
