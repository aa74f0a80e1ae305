/*
 * Builds the server from the command line and runs it until shutdown.
 */
using Dicewood.Server;

var app = ServerHost.Build(args);
app.Run();
