/*
 * Stands in for the desktop's screensaver service, so that a test can see what the game asks of it
 * over D-Bus. Start launches a private bus daemon, joins it through libdbus and takes the
 * service's name; the constructor then starts a background thread that runs Serve. That thread
 * answers calls and adds each one to a list shared under a lock, until StopAndTakeCalls sets the
 * stop flag, waits for the thread and hands back a copy. Dispose must come last, because it closes
 * the connection the thread uses and ends the daemon.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Verdanta.Tests.Desktop;

/// <summary>
/// A private session bus (its own dbus-daemon) on which this test process owns the name
/// org.freedesktop.ScreenSaver and answers Inhibit with the cookie 4242, writing down each call.
/// </summary>
internal sealed class FakeScreenSaverBus : IDisposable
{
    private const string Name = "org.freedesktop.ScreenSaver";

    private readonly Process _daemon;
    private readonly IntPtr _connection;
    private readonly Thread _serve;
    private readonly List<string> _calls = new();
    /// <summary>
    /// Written by the test's thread and read by the serving thread; volatile lets the loop in Serve
    /// see the change without taking the lock.
    /// </summary>
    private volatile bool _stop;

    /// <summary>
    /// Private, because the thread started here uses the connection at once: Start must already
    /// have registered it and taken the name.
    /// </summary>
    private FakeScreenSaverBus(Process daemon, string address, IntPtr connection)
    {
        _daemon = daemon;
        Address = address;
        _connection = connection;
        _serve = new Thread(Serve) { IsBackground = true, Name = "fake screensaver" };
        _serve.Start();
    }

    public string Address { get; }

    /// <summary>Null when no bus could be started or joined (no libdbus, no session configuration).</summary>
    public static FakeScreenSaverBus? Start(string daemonPath)
    {
        // --nofork keeps the daemon in the process started here, so Kill reaches it later;
        // --print-address=1 makes it write its address to standard output, where ReadLine picks it
        // up.
        var daemon = Process.Start(new ProcessStartInfo(daemonPath, "--session --nofork --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        if (daemon is null) return null;
        try
        {
            // Blocks until the daemon prints its address. A daemon that exits first closes the
            // stream, which gives null and leads to the cleanup below.
            var address = daemon.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(address)) throw new InvalidOperationException("no bus address");
            var error = NewError();
            // A private connection is not shared with other users of libdbus in this process, so
            // Dispose may close it.
            var connection = N.dbus_connection_open_private(address.Trim(), error);
            if (connection == IntPtr.Zero || N.dbus_bus_register(connection, error) == 0) throw new InvalidOperationException("cannot join the bus");
            // 1: this connection is now the name's primary owner.
            if (N.dbus_bus_request_name(connection, Name, 0, error) != 1) throw new InvalidOperationException("cannot own the name");
            return new FakeScreenSaverBus(daemon, address.Trim(), connection);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Every failure inside the try ends here, including a missing libdbus or entry point,
            // so the caller gets null and no daemon is left running.
            daemon.Kill();
            daemon.Dispose();
            return null;
        }
    }

    /// <summary>Stops answering and returns the calls seen, in order.</summary>
    public List<string> StopAndTakeCalls()
    {
        _stop = true;
        // Serve looks at the flag between rounds, and an idle round waits at most 100 ms, so the
        // join is short. Calling this again finds the thread finished and returns the same calls.
        _serve.Join();
        lock (_calls) return new List<string>(_calls);
    }

    public void Dispose()
    {
        // The thread has to be finished before the connection is closed under it; after
        // StopAndTakeCalls it already is.
        if (!_stop) StopAndTakeCalls();
        // libdbus wants a private connection closed explicitly before its last reference is
        // dropped.
        N.dbus_connection_close(_connection);
        N.dbus_connection_unref(_connection);
        if (!_daemon.HasExited) _daemon.Kill();
        _daemon.WaitForExit();
        _daemon.Dispose();
    }

    private void Serve()
    {
        // Unmanaged memory reused for every message: iter holds libdbus's iterator, which its
        // caller must allocate, and slot holds one argument, up to the 8 bytes of a pointer.
        var iter = Marshal.AllocHGlobal(256);
        var slot = Marshal.AllocHGlobal(8);
        try
        {
            while (!_stop)
            {
                // Waits up to 100 ms for traffic, then the inner loop empties the queue, since one
                // read can bring in several messages.
                N.dbus_connection_read_write(_connection, 100);
                for (var m = N.dbus_connection_pop_message(_connection); m != IntPtr.Zero; m = N.dbus_connection_pop_message(_connection))
                {
                    string? call = null;
                    var reply = IntPtr.Zero;
                    if (N.dbus_message_is_method_call(m, Name, "Inhibit") != 0)
                    {
                        N.dbus_message_iter_init(m, iter);
                        N.dbus_message_iter_get_basic(iter, slot);
                        // For a string argument libdbus stores a pointer in slot, not the text.
                        // The text belongs to the message, so it is copied into a managed string
                        // before the message is released.
                        call = "Inhibit " + Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(slot));
                        reply = N.dbus_message_new_method_return(m);
                        N.dbus_message_iter_init_append(reply, iter);
                        Marshal.WriteInt32(slot, 4242);
                        // Appending takes the address of the value, so the cookie is first written
                        // to slot; 'u' is D-Bus's type code for an unsigned 32-bit integer.
                        N.dbus_message_iter_append_basic(iter, 'u', slot);
                    }
                    else if (N.dbus_message_is_method_call(m, Name, "UnInhibit") != 0)
                    {
                        N.dbus_message_iter_init(m, iter);
                        N.dbus_message_iter_get_basic(iter, slot);
                        // The cookie is a plain 32-bit number and sits in slot itself, so a caller
                        // that returns what Inhibit gave it is listed as "UnInhibit 4242".
                        call = "UnInhibit " + Marshal.ReadInt32(slot);
                        reply = N.dbus_message_new_method_return(m);
                    }
                    // Listed before the reply goes out, so a caller that has its answer is already
                    // in the list. Other messages leave call null and reply zero, and are only
                    // released.
                    if (call is not null)
                        lock (_calls) _calls.Add(call);
                    if (reply != IntPtr.Zero)
                    {
                        N.dbus_connection_send(_connection, reply, IntPtr.Zero);
                        N.dbus_connection_flush(_connection);
                        N.dbus_message_unref(reply);
                    }
                    // A popped message belongs to this loop, which must release it whether or not
                    // it was answered.
                    N.dbus_message_unref(m);
                }
            }
        }
        finally
        {
            Marshal.FreeHGlobal(slot);
            Marshal.FreeHGlobal(iter);
        }
    }

    private static IntPtr NewError()
    {
        // dbus_error_init needs memory supplied by the caller; the block is zeroed first so that
        // it starts from known contents.
        var error = Marshal.AllocHGlobal(64);
        for (int i = 0; i < 64; i++) Marshal.WriteByte(error, i, 0);
        N.dbus_error_init(error);
        return error;
    }

    private static class N
    {
        private const string Lib = "libdbus-1.so.3";

        [DllImport(Lib)] public static extern void dbus_error_init(IntPtr error);
        [DllImport(Lib)] public static extern IntPtr dbus_connection_open_private(string address, IntPtr error);
        [DllImport(Lib)] public static extern uint dbus_bus_register(IntPtr connection, IntPtr error);
        [DllImport(Lib)] public static extern int dbus_bus_request_name(IntPtr connection, string name, uint flags, IntPtr error);
        [DllImport(Lib)] public static extern uint dbus_connection_read_write(IntPtr connection, int timeoutMs);
        [DllImport(Lib)] public static extern IntPtr dbus_connection_pop_message(IntPtr connection);
        [DllImport(Lib)] public static extern uint dbus_message_is_method_call(IntPtr message, string iface, string method);
        [DllImport(Lib)] public static extern IntPtr dbus_message_new_method_return(IntPtr message);
        [DllImport(Lib)] public static extern void dbus_message_unref(IntPtr message);
        [DllImport(Lib)] public static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern uint dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);
        [DllImport(Lib)] public static extern uint dbus_message_iter_init(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);
        [DllImport(Lib)] public static extern uint dbus_connection_send(IntPtr connection, IntPtr message, IntPtr serial);
        [DllImport(Lib)] public static extern void dbus_connection_flush(IntPtr connection);
        [DllImport(Lib)] public static extern void dbus_connection_close(IntPtr connection);
        [DllImport(Lib)] public static extern void dbus_connection_unref(IntPtr connection);
    }
}
