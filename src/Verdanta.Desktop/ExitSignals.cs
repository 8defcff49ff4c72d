using System.Runtime.InteropServices;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to close, as the window's close button does: the frame
/// loop ends, the game is saved and the hosted server stops. Should that take too long, the process
/// ends anyway soon after; a second signal ends it at once.
/// </summary>
internal sealed class ExitSignals : IDisposable
{
    /// <summary>How long the way out may take before the process is ended regardless.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1.8);

    private readonly List<PosixSignalRegistration> _registrations = new();
    private readonly Action _close;
    private int _received;

    public ExitSignals(Action close)
    {
        _close = close;
        if (OperatingSystem.IsWindows()) return;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        int code = 128 + SignalNumber(context.Signal);
        if (Interlocked.Increment(ref _received) > 1)
        {
            Environment.Exit(code);
            return;
        }
        Log.Info($"signal {context.Signal}: closing");
        _close();
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Patience);
            Log.Error($"signal {context.Signal}: the game did not close in {Patience.TotalSeconds:0.#} s, ending it");
            Environment.Exit(code);
        }) { IsBackground = true, Name = "exit watchdog" };
        watchdog.Start();
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
