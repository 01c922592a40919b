using Tavrin.Server;

var builder = WebApplication.CreateBuilder(args);
builder.AddTavrinServices();

var app = builder.Build();
app.MapTavrinApi();
app.Run();

/// <summary>The server's entry point, public so tests can host it in process.</summary>
public partial class Program;
