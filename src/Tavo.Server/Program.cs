/*
 * Builds the server from the command-line arguments and runs it until shutdown.
 */
using Tavo.Server;

var app = TavoServerApp.Build(args);
app.Run();
