/*
 * Starts the server with the command-line arguments, waits for shutdown, then disposes it.
 */
using Kavarix.Server.Hosting;

await using var app = await ServerApp.StartAsync(args);
await app.WaitForShutdownAsync();
