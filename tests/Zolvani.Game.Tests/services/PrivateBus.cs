/*
 * Runs a real dbus-daemon as a child process and puts a recording notification server on it, so
 * notification code can be tested over an actual bus. The PrivateBus constructor writes a config,
 * starts the daemon and blocks until it prints its address. TestNotificationServer.Start takes
 * such an address, connects and claims the notifications name. Calls that then arrive are kept in
 * two lists, each guarded by a lock on itself and handed out as copies.
 */
using System.Diagnostics;
using Tmds.DBus.Protocol;
using Zolvani.Platform.Notifications;

namespace Zolvani.Game.Tests.Services;

/// <summary>
/// A bus daemon of the test's own on a socket in a temporary folder, never the session's. Where no daemon is
/// installed the test is skipped, unless <see cref="RequiredVariable"/> says the run must have it (CI).
/// </summary>
public sealed class PrivateBus : IDisposable
{
    public const string RequiredVariable = "ZOLVANI_REQUIRE_DBUS";
    private readonly string dir = Directory.CreateTempSubdirectory("zolvani-bus-").FullName;
    private readonly Process daemon;

    /// <summary>The address clients connect to.</summary>
    public readonly string address;

    public PrivateBus()
    {
        string? exe = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon", "/usr/local/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (exe is null)
        {
            // The field initializer has already created the folder, and a constructor that throws
            // leaves no object to dispose, so it is removed here.
            Directory.Delete(dir, true);
            if (Environment.GetEnvironmentVariable(RequiredVariable) == "1") throw new InvalidOperationException($"dbus-daemon is not installed but {RequiredVariable}=1: the notification tests must run here");
            // Skip.If throws, so nothing below runs with exe null.
            Skip.If(true, "Desktop notification tests skipped: dbus-daemon is not installed");
        }
        string config = Path.Combine(dir, "bus.conf");
        // The open policy lets a client own any name and call any other, which the test server
        // needs to claim the notifications name.
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={Path.Combine(dir, "bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default"><allow send_destination="*"/><allow receive_sender="*"/><allow own="*"/></policy>
            </busconfig>
            """);
        var start = new ProcessStartInfo(exe!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --print-address sends the address to standard output, where it is read below; --nofork
        // keeps the daemon in this very process, so Dispose kills the daemon itself.
        foreach (var a in new[] { "--config-file=" + config, "--print-address", "--nofork" }) start.ArgumentList.Add(a);
        daemon = Process.Start(start)!;
        // Standard error is redirected, so it must be drained: a full pipe would block the daemon.
        // The lines are dropped.
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        var line = daemon.StandardOutput.ReadLineAsync();
        // A daemon that exits early ends its output, which gives a null line and fails here just
        // as 20 s of silence does.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result)) throw new InvalidOperationException("dbus-daemon printed no address");
        address = line.Result!.Trim();
    }

    public void Dispose()
    {
        // The daemon gets up to 5 s to exit before its folder is deleted; a folder that can't be
        // deleted does not fail the test.
        try { daemon.Kill(); daemon.WaitForExit(5000); } catch (InvalidOperationException) { }
        daemon.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>A notification server on the private bus: owns org.freedesktop.Notifications and keeps every call it gets.</summary>
public sealed class TestNotificationServer : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Lists are flattened for easy comparison: actions "default" and "Open" become "default,Open",
    /// and of the hints only the keys are kept.
    /// </summary>
    public sealed record Notify(string appName, uint replacesId, string icon, string summary, string body, string actions, string hintKeys, int expireTimeout, uint id);

    private readonly DBusConnection connection;
    private readonly List<Notify> notified = new();
    private readonly List<uint> closed = new();
    private uint nextId = 100;

    private TestNotificationServer(DBusConnection connection) => this.connection = connection;

    public static async Task<TestNotificationServer> Start(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new TestNotificationServer(connection);
        // The handler is in place before the name is claimed, so a client that finds the name
        // owned also finds its calls answered.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(FreedesktopNotifications.ServiceName, RequestNameOptions.Default);
        return server;
    }

    public string Path => FreedesktopNotifications.ObjectPath;
    public bool HandlesChildPaths => false;

    /// <summary>
    /// A copy taken under the lock, so a test can enumerate it while further calls are being
    /// recorded.
    /// </summary>
    public IReadOnlyList<Notify> Notified { get { lock (notified) return notified.ToList(); } }
    public IReadOnlyList<uint> Closed { get { lock (closed) return closed.ToList(); } }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != FreedesktopNotifications.Interface)
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (request.MemberAsString)
        {
            // The signature is part of the match: a Notify with other argument types gets the
            // unknown-method error.
            case "Notify" when request.SignatureAsString == "susssasa{sv}i":
            {
                var reader = request.GetBodyReader();
                uint id;
                lock (notified)
                {
                    // Ids run 100, 101, 102 and so on. A call that replaces notice 100 still gets
                    // a new id; replacesId is only recorded.
                    id = nextId++;
                    // The reader moves forward through the body, so these reads must keep the
                    // signature's order; C# evaluates arguments left to right.
                    notified.Add(new Notify(reader.ReadString(), reader.ReadUInt32(), reader.ReadString(), reader.ReadString(), reader.ReadString(),
                        string.Join(",", reader.ReadArrayOfString()), string.Join(",", reader.ReadDictionaryOfStringToVariantValue().Keys), reader.ReadInt32(), id));
                }
                using var writer = context.CreateReplyWriter("u");
                writer.WriteUInt32(id);
                context.Reply(writer.CreateMessage());
                break;
            }
            case "CloseNotification" when request.SignatureAsString == "u":
            {
                var reader = request.GetBodyReader();
                // The id is recorded whether or not a Notify ever returned it.
                lock (closed) closed.Add(reader.ReadUInt32());
                // A null signature makes a reply without a body.
                using var writer = context.CreateReplyWriter(null);
                context.Reply(writer.CreateMessage());
                break;
            }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose() => connection.Dispose();
}
