/*
 * Turns the command line into a content server that runs in the foreground until the process gets
 * SIGINT or SIGTERM. Main declares the options and passes the parsed values to Serve, which checks
 * them, starts a ContentServerHost and blocks. A signal handler cancels a token, which ends the
 * wait and lets Serve stop the host in order. The exit code is 0 after such a stop and 2 when a
 * value is refused or the address cannot be bound.
 */
using System.CommandLine;
using System.Net;
using System.Runtime.InteropServices;

namespace Quorlen.ContentServer;

/// <summary>
/// Serves a server tree over HTTP until stopped:
/// <c>dotnet run --project tools/Quorlen.ContentServer -- --root DIR --port N [--fault 503:0.1] [--seed 7]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = new Option<string>("--root")
        {
            Description = "The server tree to serve: the packager's ServerTree (beside the app, bin/Release/net10.0/ServerTree of src/Quorlen.Desktop), relative to the folder the command is typed in.",
            Required = true,
        };
        var port = new Option<int>("--port")
        {
            Description = "The port (0 takes a free one).",
            DefaultValueFactory = _ => 8080,
        };
        var address = new Option<string>("--address")
        {
            Description = "The address to listen on.",
            DefaultValueFactory = _ => "127.0.0.1",
        };
        var faults = new Option<string[]>("--fault")
        {
            Description = "A fault kind:share[:path-part], for example 503:0.1 or reset:0.05:.zip; may be repeated. "
                + "Kinds: 404, 500, 503, ok-for-partial, wrong-range, reset, truncate, flip, extra, slow, stall, stall-body, ignore-range, endless, portal, no-length, announce-more, changing-etag, pause, pause-no-length.",
            DefaultValueFactory = _ => [],
        };
        // Has no default factory, so leaving it out gives seed 0 and the draws stay repeatable.
        var seed = new Option<int>("--seed")
        {
            Description = "Seed of the fault draws; the same seed and requests give the same faults.",
        };
        var command = new RootCommand("Quorlen content server: serves a server tree over HTTP, with optional faults.")
        {
            root,
            port,
            address,
            faults,
            seed,
        };
        // The number Serve returns becomes the result of Invoke, and so the exit code of the
        // process.
        command.SetAction(parse => Serve(
            parse.GetValue(root)!,
            parse.GetValue(port),
            parse.GetValue(address)!,
            parse.GetValue(faults) ?? [],
            parse.GetValue(seed)));
        return command.Parse(args).Invoke();
    }

    private static int Serve(string root, int port, string address, string[] faults, int seed)
    {
        FaultPlan plan;
        IPAddress ip;
        try
        {
            // Both parsers report bad text with a FormatException, so one catch serves them and
            // prints the parser's own message.
            plan = FaultPlan.Parse(faults, seed);
            ip = IPAddress.Parse(address);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Checked here because an out-of-range port would raise an ArgumentException type, which
        // the catch around StartAsync does not handle.
        if (port is < 0 or > 65535)
        {
            Console.Error.WriteLine("The port " + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not one from 0 to 65535.");
            return 2;
        }
        root = Path.GetFullPath(root);
        // The host's constructor throws for a missing folder and runs outside any try, so the
        // check must come before it.
        if (!Directory.Exists(root))
        {
            Console.Error.WriteLine("The server tree '" + root + "' does not exist.");
            return 2;
        }
        var host = new ContentServerHost(new ContentServerOptions { Root = root, Port = port, Address = ip, Faults = plan });
        // Exists before the handlers that cancel it and, as usings unwind in reverse, is disposed
        // after them. The handlers are registered before the start, so a signal during startup is
        // kept and ends the wait below at once.
        using var stop = new CancellationTokenSource();
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            host.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            // A port that is taken or not allowed: one line, not a trace.
            Console.Error.WriteLine("Cannot listen on " + address + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + (e.InnerException ?? e).Message);
            return 2;
        }
        // Printed only after the start, when BaseAddress holds the bound port; with --port 0 this
        // is where the chosen port shows.
        Console.WriteLine("Serving " + Path.GetFullPath(root) + " at " + host.BaseAddress + (plan.Rules.Count > 0 ? " with faults " + string.Join(" ", faults) : ""));
        try
        {
            // The delay has no end of its own, so cancellation is the normal way out and its
            // exception is swallowed.
            Task.Delay(Timeout.Infinite, stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        host.StopAsync().GetAwaiter().GetResult();
        return 0;

        void Stop(PosixSignalContext context)
        {
            // Cancels the default handling, which would end the process before the main thread
            // reaches StopAsync.
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
