/*
 * Turns Ctrl+C and SIGTERM into a cancelled token instead of immediate termination, so Run can
 * dispose the server and return.
 */
using System.Runtime.InteropServices;
using Vorn.ContentServer;

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
{
    c.Cancel = true;
    stop.Cancel();
});
return ContentServerMain.Run(args, Console.Out, Console.Error, stop.Token);
