/*
 * Turns on/off calls from the game into screensaver control on Linux. KeepAwake and Dispose only
 * put objects in a queue; Run, on the worker thread, takes them in order, drops repeats and drives
 * two helpers that it creates itself, so the helpers' fields need no locks. It tries
 * SessionBusInhibit first and uses X11ScreenSaver only when that returns false, remembering in a
 * local flag whether the X11 timer needs regular resets. Each helper loads its native library on
 * first use and remembers a failure, so a missing library or service is not tried again. Dispose
 * queues an end marker, after which the worker releases what it holds.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Verdanta.Platform;

namespace Verdanta.Desktop;

/// <summary>
/// Holds off the screensaver while the game says play is on. On Linux it asks the session bus's
/// org.freedesktop.ScreenSaver for an inhibit (released when play stops); where no bus or no such
/// service answers, it resets the X11 screensaver timer every half minute instead. Where neither
/// exists it does nothing. All of it runs on one worker thread, so a slow bus never holds a frame.
/// </summary>
internal sealed class ScreenSaverInhibitor : IScreenKeeper, IDisposable
{
    /// <summary>
    /// Used as the queue wait's timeout, and only while the X11 fallback is active; otherwise the
    /// worker sleeps until a request comes.
    /// </summary>
    private static readonly TimeSpan ResetEvery = TimeSpan.FromSeconds(30);

    // Requests are boxed (awake, asleep, or the end): a collection of a reference type runs on the
    // runtime's precompiled code, where one of bool? would be compiled at start-up.
    private static readonly object Awake = true, Asleep = false, End = new();
    /// <summary>
    /// First in, first out, so the worker sees on and off in the order they were asked for. It has
    /// no size bound, so adding never waits for the worker.
    /// </summary>
    private readonly BlockingCollection<object> _requests = new();
    private readonly Thread _worker;

    private ScreenSaverInhibitor()
    {
        // A background thread does not keep the process alive, so a bus call still waiting for its
        // answer cannot hold up exit.
        _worker = new Thread(Run) { IsBackground = true, Name = "screensaver" };
        _worker.Start();
    }

    /// <summary>The keeper for this system, or null where there is nothing to keep awake with.</summary>
    public static ScreenSaverInhibitor? ForThisSystem() => OperatingSystem.IsLinux() ? new ScreenSaverInhibitor() : null;

    /// <summary>
    /// Returns at once; the change takes effect when the worker reaches the request. Calling it
    /// again with the same value is harmless, because Run ignores a request that matches its
    /// current state.
    /// </summary>
    public void KeepAwake(bool awake)
    {
        // Add throws once adding is completed, so a call after Dispose is ignored instead.
        if (!_requests.IsAddingCompleted) _requests.Add(awake ? Awake : Asleep);
    }

    public void Dispose()
    {
        // Makes a second Dispose do nothing.
        if (_requests.IsAddingCompleted) return;
        // The end marker must go in before CompleteAdding, which refuses later items. It is also
        // what ends Run: on a completed, empty queue TryTake returns false at once, which Run
        // would take for a timeout.
        _requests.Add(End);
        _requests.CompleteAdding();
        // Gives the worker time to release the inhibit, but waits two seconds at most.
        _worker.Join(TimeSpan.FromSeconds(2));
    }

    private void Run()
    {
        var bus = new SessionBusInhibit();
        var x11 = new X11ScreenSaver();
        // Starting as not awake means that a first "asleep" request does nothing. The requests on,
        // on, off lead to one Inhibit and one Release.
        bool awake = false, resetting = false;
        try
        {
            while (true)
            {
                // False here means that 30 seconds passed without a request, which happens only
                // while resetting is true.
                if (!_requests.TryTake(out var next, resetting ? ResetEvery : Timeout.InfiniteTimeSpan))
                {
                    x11.Reset();
                    continue;
                }
                // Awake and Asleep are boxed bools; End is a plain object, fails this test and
                // leaves the loop.
                if (next is not bool want) break;
                if (want == awake) continue;
                awake = want;
                // If Inhibit succeeds, the right side is not evaluated, resetting stays false and
                // the next wait has no timeout. If it fails, the first X11 reset happens right
                // now, and its result decides whether more follow.
                if (awake)
                {
                    // The bus's inhibit lasts until released; the X11 timer has to be pushed back again and again.
                    resetting = !bus.Inhibit() && x11.Reset();
                }
                else
                {
                    // Does nothing when the X11 fallback was in use, as no cookie is held then.
                    // Clearing resetting is what stops the periodic resets; the display stays open
                    // for the next time.
                    bus.Release();
                    resetting = false;
                }
            }
        }
        catch (Exception e)
        {
            // An exception that escaped a thread would end the process, so it is logged and only
            // the worker stops.
            Log.Error($"screensaver: {e.Message}");
        }
        finally
        {
            // Covers an end that comes while play is still on. After an ordinary "asleep" the
            // cookie is already gone and this sends nothing.
            bus.Release();
            x11.Dispose();
        }
    }

    /// <summary>org.freedesktop.ScreenSaver's Inhibit and UnInhibit through libdbus.</summary>
    private sealed class SessionBusInhibit
    {
        private const string Service = "org.freedesktop.ScreenSaver";
        private const string ObjectPath = "/org/freedesktop/ScreenSaver";
        private const int BusSession = 0;
        /// <summary>
        /// D-Bus type codes are the ASCII values of these letters: 115 for a string, 117 for an
        /// unsigned 32-bit integer.
        /// </summary>
        private const int TypeString = 's', TypeUInt32 = 'u';
        private const int TimeoutMs = 2000;

        private IntPtr _connection;
        /// <summary>
        /// The number the service gave for the inhibit, needed to undo it; null while none is held.
        /// </summary>
        private uint? _cookie;
        /// <summary>
        /// Once set it stays set, and Inhibit then returns false without touching the bus.
        /// </summary>
        private bool _unavailable;

        /// <summary>
        /// True when an inhibit is held, false when the caller should fall back to X11. May block
        /// for up to TimeoutMs.
        /// </summary>
        public bool Inhibit()
        {
            if (_cookie is not null) return true;
            if (_unavailable || !Connect()) return false;
            var reply = Call("Inhibit", iter =>
            {
                AppendString(iter, "Verdanta");
                AppendString(iter, "A game is being played");
            });
            if (reply == IntPtr.Zero) return false;
            try
            {
                _cookie = ReadUInt32(reply);
                // Without a cookie the inhibit could not be released later, so the answer counts
                // as a failure and the bus is not asked again.
                if (_cookie is null)
                {
                    Log.Error("screensaver: the session bus's Inhibit answered without a cookie");
                    _unavailable = true;
                }
                return _cookie is not null;
            }
            finally
            {
                DBus.dbus_message_unref(reply);
            }
        }

        public void Release()
        {
            if (_cookie is not uint cookie || _connection == IntPtr.Zero) return;
            // Cleared before the call, so the cookie is sent back once, whether or not the service
            // answers.
            _cookie = null;
            var reply = Call("UnInhibit", iter => AppendUInt32(iter, cookie));
            if (reply != IntPtr.Zero) DBus.dbus_message_unref(reply);
        }

        private bool Connect()
        {
            if (_connection != IntPtr.Zero) return true;
            // With no address set, this gives up before any libdbus function is called, so the
            // library is not loaded.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            {
                _unavailable = true;
                return false;
            }
            try
            {
                // The constructor makes the first libdbus call, so a missing library throws here,
                // inside the try.
                using var error = new DBusError();
                _connection = DBus.dbus_bus_get(BusSession, error.Handle);
                if (_connection == IntPtr.Zero)
                {
                    Log.Info($"screensaver: no session bus ({error.Message})");
                    _unavailable = true;
                    return false;
                }
                // libdbus ends the process when a shared connection drops unless told otherwise.
                DBus.dbus_connection_set_exit_on_disconnect(_connection, 0);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info("screensaver: libdbus is not installed");
                _unavailable = true;
                return false;
            }
        }

        /// <summary>
        /// Builds the message, lets appendArguments fill it, sends it and blocks for the reply. A
        /// non-zero result belongs to the caller, who must unref it; zero means that no message
        /// could be made or the call failed.
        /// </summary>
        private IntPtr Call(string method, Action<IntPtr> appendArguments)
        {
            var message = DBus.dbus_message_new_method_call(Service, ObjectPath, Service, method);
            if (message == IntPtr.Zero) return IntPtr.Zero;
            var iter = Marshal.AllocHGlobal(DBus.IterSize);
            try
            {
                DBus.dbus_message_iter_init_append(message, iter);
                appendArguments(iter);
                using var error = new DBusError();
                var reply = DBus.dbus_connection_send_with_reply_and_block(_connection, message, TimeoutMs, error.Handle);
                if (reply == IntPtr.Zero)
                {
                    // No screensaver service on this bus (a bare session, some compositors): fall back.
                    Log.Info($"screensaver: {method} on the session bus failed ({error.Message})");
                    _unavailable = true;
                }
                return reply;
            }
            finally
            {
                Marshal.FreeHGlobal(iter);
                DBus.dbus_message_unref(message);
            }
        }

        private static void AppendString(IntPtr iter, string value)
        {
            // For a string libdbus expects the address of a char pointer, hence the extra slot. It
            // copies the text into the message, so both buffers can be freed straight away.
            var text = Marshal.StringToCoTaskMemUTF8(value);
            var slot = Marshal.AllocHGlobal(IntPtr.Size);
            try
            {
                Marshal.WriteIntPtr(slot, text);
                DBus.dbus_message_iter_append_basic(iter, TypeString, slot);
            }
            finally
            {
                Marshal.FreeHGlobal(slot);
                Marshal.FreeCoTaskMem(text);
            }
        }

        private static void AppendUInt32(IntPtr iter, uint value)
        {
            var slot = Marshal.AllocHGlobal(sizeof(uint));
            try
            {
                // Keeps the bits: a cookie of 4294967295 is written as -1, and ReadUInt32's cast
                // turns it back.
                Marshal.WriteInt32(slot, unchecked((int)value));
                DBus.dbus_message_iter_append_basic(iter, TypeUInt32, slot);
            }
            finally
            {
                Marshal.FreeHGlobal(slot);
            }
        }

        private static uint? ReadUInt32(IntPtr message)
        {
            var iter = Marshal.AllocHGlobal(DBus.IterSize);
            // Eight bytes hold the largest basic D-Bus value; a uint fills the first four.
            var slot = Marshal.AllocHGlobal(8);
            try
            {
                // Init returns 0 for a reply without arguments. The type is checked before reading
                // because get_basic writes whatever type the argument has.
                if (DBus.dbus_message_iter_init(message, iter) == 0 || DBus.dbus_message_iter_get_arg_type(iter) != TypeUInt32) return null;
                DBus.dbus_message_iter_get_basic(iter, slot);
                return unchecked((uint)Marshal.ReadInt32(slot));
            }
            finally
            {
                Marshal.FreeHGlobal(slot);
                Marshal.FreeHGlobal(iter);
            }
        }
    }

    /// <summary>A DBusError in unmanaged memory, initialised and freed with libdbus.</summary>
    private sealed class DBusError : IDisposable
    {
        public DBusError()
        {
            Handle = Marshal.AllocHGlobal(64);
            for (int i = 0; i < 64; i++) Marshal.WriteByte(Handle, i, 0);
            DBus.dbus_error_init(Handle);
        }

        public IntPtr Handle { get; }

        /// <summary>
        /// A DBusError begins with two pointers, name and then message, so the text's pointer lies
        /// one pointer size in, at byte 8 on a 64-bit system. Read it before Dispose, which frees
        /// the text.
        /// </summary>
        public string Message =>
            DBus.dbus_error_is_set(Handle) != 0 ? Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(Handle, IntPtr.Size)) ?? "unknown error" : "no answer";

        public void Dispose()
        {
            // Frees the strings libdbus put in the struct, then the struct's own memory; the order
            // matters because the first step reads the second's memory.
            if (DBus.dbus_error_is_set(Handle) != 0) DBus.dbus_error_free(Handle);
            Marshal.FreeHGlobal(Handle);
        }
    }

    /// <summary>
    /// libdbus's booleans are 32-bit integers, so they appear here as uint and are compared with 0.
    /// </summary>
    private static class DBus
    {
        private const string Lib = "libdbus-1.so.3";

        // DBusMessageIter is a handful of pointers and ints; this is comfortably more than it needs.
        public const int IterSize = 256;

        [DllImport(Lib)] public static extern void dbus_error_init(IntPtr error);
        [DllImport(Lib)] public static extern uint dbus_error_is_set(IntPtr error);
        [DllImport(Lib)] public static extern void dbus_error_free(IntPtr error);
        [DllImport(Lib)] public static extern IntPtr dbus_bus_get(int type, IntPtr error);
        [DllImport(Lib)] public static extern void dbus_connection_set_exit_on_disconnect(IntPtr connection, uint exit);
        [DllImport(Lib)] public static extern IntPtr dbus_message_new_method_call(string destination, string path, string iface, string method);
        [DllImport(Lib)] public static extern void dbus_message_unref(IntPtr message);
        [DllImport(Lib)] public static extern void dbus_message_iter_init_append(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern uint dbus_message_iter_append_basic(IntPtr iter, int type, IntPtr value);
        [DllImport(Lib)] public static extern uint dbus_message_iter_init(IntPtr message, IntPtr iter);
        [DllImport(Lib)] public static extern int dbus_message_iter_get_arg_type(IntPtr iter);
        [DllImport(Lib)] public static extern void dbus_message_iter_get_basic(IntPtr iter, IntPtr value);
        [DllImport(Lib)] public static extern IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, IntPtr error);
    }

    /// <summary>The X server's screensaver timer, pushed back on a display connection of this thread's own.</summary>
    private sealed class X11ScreenSaver : IDisposable
    {
        /// <summary>
        /// Opened by the first Reset that needs it and kept until Dispose, so later resets reuse
        /// the connection.
        /// </summary>
        private IntPtr _display;
        private bool _unavailable;

        /// <summary>True when the timer was pushed back.</summary>
        public bool Reset()
        {
            if (_unavailable) return false;
            try
            {
                if (_display == IntPtr.Zero)
                {
                    if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                    {
                        _unavailable = true;
                        return false;
                    }
                    // A null name makes Xlib use the DISPLAY variable checked above.
                    _display = X11.XOpenDisplay(IntPtr.Zero);
                    if (_display == IntPtr.Zero)
                    {
                        Log.Info("screensaver: the X display cannot be opened; the screensaver is left alone");
                        _unavailable = true;
                        return false;
                    }
                }
                X11.XResetScreenSaver(_display);
                // Xlib buffers requests, and this one has no reply to wait for. Without the flush
                // it could stay in the buffer and the timer would run out.
                X11.XFlush(_display);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Info("screensaver: libX11 is not installed; the screensaver is left alone");
                _unavailable = true;
                return false;
            }
        }

        public void Dispose()
        {
            // Nothing was opened if the bus did the work, and then libX11 is not called at all.
            if (_display == IntPtr.Zero) return;
            X11.XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    private static class X11
    {
        private const string Lib = "libX11.so.6";

        [DllImport(Lib)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(Lib)] public static extern int XResetScreenSaver(IntPtr display);
        [DllImport(Lib)] public static extern int XFlush(IntPtr display);
        [DllImport(Lib)] public static extern int XCloseDisplay(IntPtr display);
    }
}
