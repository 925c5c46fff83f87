using System.Runtime.InteropServices;

namespace Switchyard.Desktop;

/// <summary>Ctrl+C and SIGTERM ask the loop to stop, so the game still hears that it is quitting.</summary>
public static class QuitSignal
{
    private static volatile bool _requested;
    private static PosixSignalRegistration? _term;

    public static bool Requested => _requested;

    public static void Install()
    {
        Console.CancelKeyPress += (_, e) =>
        {
            // A second Ctrl+C ends the process at once.
            if (_requested) return;
            e.Cancel = true;
            _requested = true;
        };
        _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            _requested = true;
        });
    }
}
