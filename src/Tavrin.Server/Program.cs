using Tavrin.Server;
using Tavrin.Server.Scores;

// The same program checks replays in a process of its own when the server asks it to.
if (args is [ReplayCheck.Argument, var replayFile])
{
    return ReplayCheck.Run(replayFile);
}
if (args is [ReplayChecker.Argument, ..])
{
    return ReplayChecker.Run(args);
}

var builder = WebApplication.CreateBuilder(args);
builder.AddTavrinServices();

var app = builder.Build();
app.MapTavrinApi();
app.Run();
return 0;

/// <summary>The server's entry point, public so tests can host it in process.</summary>
public partial class Program;
