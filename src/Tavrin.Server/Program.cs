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

// A checker serves no requests: it drains the proof queue of the store it is given.
var configuration = new ConfigurationBuilder()
    .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args)
    .Build();
HostApplicationBuilder? checker = null;
try
{
    if (ServerRole.Of(configuration) == ServerRole.Checker)
    {
        checker = Host.CreateApplicationBuilder(args);
        checker.AddTavrinChecker();
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
if (checker is not null)
{
    checker.Build().Run();
    return 0;
}

var builder = WebApplication.CreateBuilder(args);
builder.AddTavrinServices();

var app = builder.Build();
app.MapTavrinApi();
app.Run();
return 0;

/// <summary>The server's entry point, public so tests can host it in process.</summary>
public partial class Program;
