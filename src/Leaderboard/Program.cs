using Airvantorix.Leaderboard;
using Airvantorix.Leaderboard.Admin;

// "admin ..." is the operator's command-line client; anything else starts the service.
if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Environment.GetEnvironmentVariable(AdminCommand.TokenVariable), Console.Out, Console.Error);

try
{
    await using var app = await LeaderboardApp.CreateAsync(args);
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
