using Airvantorix.Leaderboard;
using Airvantorix.Leaderboard.Admin;

// "admin ..." is the operator's command-line client; anything else starts the service.
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Environment.GetEnvironmentVariable(AdminCommand.TokenVariable), Console.Out, Console.Error);

try
{
    await using var app = await LeaderboardApp.CreateAsync(args, ListenWhereTheGameLooks);
    await app.RunAsync();
    return 0;
}
catch (StartupException e)
{
    Console.Error.WriteLine("leaderboard: " + e.Message);
    return 1;
}
catch (IOException e)
{
    Console.Error.WriteLine("leaderboard: cannot listen: " + e.Message);
    return 1;
}

// With no address given (--urls, ASPNETCORE_URLS, a "Urls" setting or Kestrel endpoints), listen where the
// game's default leaderboard address points, so a player who just starts the service has a working leaderboard.
static void ListenWhereTheGameLooks(WebApplicationBuilder builder)
{
    if (string.IsNullOrEmpty(builder.Configuration["urls"]) && !builder.Configuration.GetSection("Kestrel:Endpoints").Exists())
        builder.WebHost.UseUrls("http://127.0.0.1:5080");
}
