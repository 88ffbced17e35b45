using Tmds.DBus.Protocol;

namespace Zolvani.Platform.Notifications;

/// <summary>
/// Desktop notifications on Linux desktops: the freedesktop notification service
/// (org.freedesktop.Notifications at /org/freedesktop/Notifications) on the session bus, reached with
/// Tmds.DBus.Protocol. Every text travels as a typed argument of the bus call, never through a shell or another
/// program. Without a session bus, or with nothing owning the service's name, it logs one line and shows nothing
/// for the rest of the run.
/// </summary>
public sealed class FreedesktopNotifications : IDesktopNotifications, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";

    /// <summary>How long a call may take before the service counts as missing (a desktop answers in well under 0.1 s).</summary>
    public static readonly TimeSpan CallTimeout = TimeSpan.FromSeconds(5);

    private readonly string? address;
    private readonly string appName;
    private readonly SemaphoreSlim connecting = new(1, 1);
    private DBusConnection? connection;
    private volatile bool off;

    /// <param name="address">The bus to use; null: the session bus of the environment (DBUS_SESSION_BUS_ADDRESS).</param>
    public FreedesktopNotifications(string? address = null, string appName = "Zolvani")
    {
        this.address = address ?? DBusAddress.Session;
        this.appName = appName;
    }

    /// <summary>False once the service was found missing: nothing more is tried in this run.</summary>
    public bool available => !off;

    public async Task<uint?> ShowAsync(DesktopNotice notice)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        if (bus is null) return null;
        try
        {
            var call = bus.CallMethodAsync(NotifyMessage(bus, notice), static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null);
            return await call.WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or DBusConnectionClosedException or TimeoutException or IOException)
        {
            TurnOff($"the notification service did not take the notice ({ex.Message})");
            return null;
        }
    }

    public async Task CloseAsync(uint id)
    {
        var bus = await ConnectAsync().ConfigureAwait(false);
        if (bus is null) return;
        try
        {
            await bus.CallMethodAsync(CloseMessage(bus, id)).WaitAsync(CallTimeout).ConfigureAwait(false);
        }
        catch (DBusErrorReplyException ex)
        {
            // A notice the player already dismissed is no longer the server's to close.
            PlatformLog.Info($"Desktop notice {id} was not withdrawn: {ex.ErrorName}.");
        }
        catch (Exception ex) when (ex is DBusExceptionBase or DBusConnectionClosedException or TimeoutException or IOException)
        {
            TurnOff($"the notification service did not withdraw a notice ({ex.Message})");
        }
    }

    /// <summary>Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i).</summary>
    private MessageBuffer NotifyMessage(DBusConnection bus, DesktopNotice notice)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "Notify", "susssasa{sv}i");
        writer.WriteString(appName);
        writer.WriteUInt32(0); // a new notice, replacing none
        writer.WriteString(notice.iconPath is { Length: > 0 } icon ? new Uri(Path.GetFullPath(icon)).AbsoluteUri : "");
        writer.WriteString(BusText(notice.title));
        writer.WriteString(BusText(notice.text));
        writer.WriteArray(Array.Empty<string>()); // no actions
        // The phone's channel of default importance is the desktop's normal urgency.
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["desktop-entry"] = "zolvani", ["urgency"] = VariantValue.Byte(1) });
        // Never expiring: like a phone's tray it waits for the player, and the game withdraws it on their return.
        writer.WriteInt32(0);
        return writer.CreateMessage();
    }

    /// <summary>
    /// The text as a bus string can carry it: a NUL (which no bus string may hold, and which would cost the
    /// connection) is dropped, a lone surrogate becomes U+FFFD.
    /// </summary>
    public static string BusText(string text)
    {
        if (!text.Contains('\0') && !HasLoneSurrogate(text)) return text;
        var b = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\0') continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { b.Append(c).Append(text[++i]); continue; }
            b.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
        }
        return b.ToString();
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    private static MessageBuffer CloseMessage(DBusConnection bus, uint id)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, Interface, "CloseNotification", "u");
        writer.WriteUInt32(id);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection?> ConnectAsync()
    {
        if (off) return null;
        if (connection is { } ready) return ready;
        await connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (off) return null;
            if (connection is not null) return connection;
            if (string.IsNullOrEmpty(address))
            {
                TurnOff("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
                return null;
            }
            var bus = new DBusConnection(address);
            try
            {
                await bus.ConnectAsync().AsTask().WaitAsync(CallTimeout).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is DBusExceptionBase or DBusConnectionClosedException or TimeoutException or IOException or ArgumentException or NotSupportedException)
            {
                bus.Dispose();
                TurnOff($"the session bus cannot be reached ({ex.Message})");
                return null;
            }
            return connection = bus;
        }
        finally
        {
            connecting.Release();
        }
    }

    private void TurnOff(string why)
    {
        if (off) return;
        off = true;
        PlatformLog.Warning($"Desktop notifications are off for this run: {why}.");
    }

    public void Dispose()
    {
        off = true;
        connection?.Dispose();
        connection = null;
    }
}
