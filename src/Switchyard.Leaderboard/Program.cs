/*
 * Builds the server from the command line and runs it until shutdown.
 */
using Switchyard.Leaderboard;

var app = LeaderboardServer.Build(args);
app.Run();
