using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Rivetor.Engine;

namespace Rivetor.Workshop;

/// <summary>
/// The local socket through which a second start of the game hands its link to the game already running for the
/// same data folder. It lives in the user's runtime folder (private to the user), is itself readable by the user
/// only, takes connections only from processes of the same user, and reads one short line from each.
/// </summary>
public sealed class LinkSocket : IDisposable
{
    /// <summary>The longest line read: a link and its newline.</summary>
    public const int MaxLineBytes = CreationLinks.MaxLinkLength + 1;
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(2);

    private readonly Socket _listener;
    private readonly string _path;
    private readonly CancellationTokenSource _stop = new();

    private LinkSocket(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    public string Path => _path;

    /// <summary>
    /// The socket's path for <paramref name="dataDir"/> in <paramref name="runtimeDir"/> (the user's runtime folder,
    /// $XDG_RUNTIME_DIR, when null); null, with the reason, when there is no private runtime folder to use.
    /// </summary>
    public static string? PathFor(string dataDir, string? runtimeDir, out string? why)
    {
        why = null;
        runtimeDir ??= Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!OperatingSystem.IsLinux()) { why = "links are handed over only on Linux"; return null; }
        if (string.IsNullOrEmpty(runtimeDir) || !System.IO.Path.IsPathRooted(runtimeDir) || !Directory.Exists(runtimeDir))
        {
            why = "the user's runtime folder (XDG_RUNTIME_DIR) is not set";
            return null;
        }
        var mode = File.GetUnixFileMode(runtimeDir);
        if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
        {
            why = $"the runtime folder {runtimeDir} is open to other users";
            return null;
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(System.IO.Path.GetFullPath(dataDir)));
        return System.IO.Path.Combine(runtimeDir, "rivetor-" + Convert.ToHexString(hash, 0, 8).ToLowerInvariant() + ".sock");
    }

    /// <summary>Hands <paramref name="link"/> to the game listening at <paramref name="path"/>; false when none listens there.</summary>
    public static bool TrySend(string path, string link)
    {
        if (link.Length > CreationLinks.MaxLinkLength || link.Contains('\n') || !File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(Encoding.UTF8.GetBytes(link + "\n"));
            s.Shutdown(SocketShutdown.Send);
            // The game answers once it has the line, so the link is not lost when this process ends at once.
            s.ReceiveTimeout = (int)ReadTimeout.TotalMilliseconds * 2;
            var ack = new byte[1];
            return s.Receive(ack) == 1;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>
    /// Listens at <paramref name="path"/> and hands every line received to <paramref name="received"/> (on a worker
    /// thread). Null when another game listens there already, or the socket cannot be made (logged).
    /// </summary>
    public static LinkSocket? Listen(string path, Action<string> received, DevLog log)
    {
        if (File.Exists(path))
        {
            if (IsAnswering(path))
            {
                log.Info("Another game runs for this data folder; links go to it.");
                return null;
            }
            // Left behind by a game that ended without closing it.
            try { File.Delete(path); } catch (IOException) { }
        }
        var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(8);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            listener.Dispose();
            log.Warning($"Links cannot be received from other starts of the game: {e.Message}");
            return null;
        }
        var socket = new LinkSocket(listener, path);
        _ = Task.Run(() => socket.AcceptLoop(received, log));
        return socket;
    }

    private static bool IsAnswering(string path)
    {
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
    }

    private async Task AcceptLoop(Action<string> received, DevLog log)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket peer;
            try { peer = await _listener.AcceptAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Task.Run(async () =>
            {
                using (peer)
                {
                    // A start that only looked whether a game listens sends nothing.
                    var line = await ReadLine(peer, log);
                    if (string.IsNullOrEmpty(line)) return;
                    received(line);
                    try { await peer.SendAsync(new byte[] { (byte)'\n' }); } catch (SocketException) { }
                }
            });
        }
    }

    private async Task<string?> ReadLine(Socket peer, DevLog log)
    {
        if (!SameUser(peer))
        {
            log.Warning("A link from another user's process is refused.");
            return null;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(ReadTimeout);
        var buffer = new byte[MaxLineBytes + 1];
        int n = 0;
        try
        {
            while (n < buffer.Length)
            {
                int read = await peer.ReceiveAsync(buffer.AsMemory(n), SocketFlags.None, timeout.Token);
                if (read == 0) break;
                int end = Array.IndexOf(buffer, (byte)'\n', n, read);
                n += read;
                if (end >= 0) return Decode(buffer.AsSpan(0, end), log);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            log.Warning("A link that did not arrive in time is dropped.");
            return null;
        }
        if (n > MaxLineBytes)
        {
            log.Warning($"A link of more than {CreationLinks.MaxLinkLength} characters is refused.");
            return null;
        }
        return Decode(buffer.AsSpan(0, n), log);
    }

    private static string? Decode(ReadOnlySpan<byte> line, DevLog log)
    {
        try { return new UTF8Encoding(false, true).GetString(line).TrimEnd('\r'); }
        catch (DecoderFallbackException)
        {
            log.Warning("A link that is not text is refused.");
            return null;
        }
    }

    // ----- the peer's user -----

    [StructLayout(LayoutKind.Sequential)]
    private struct PeerCredentials
    {
        public int pid;
        public uint uid;
        public uint gid;
    }

    private const int SolSocket = 1, SoPeerCred = 17;

    [DllImport("libc", SetLastError = true)]
    private static extern int getsockopt(IntPtr socket, int level, int name, out PeerCredentials value, ref int length);

    [DllImport("libc")]
    private static extern uint geteuid();

    /// <summary>Whether the process at the other end runs as this process's user (asked of the kernel).</summary>
    private static bool SameUser(Socket peer)
    {
        int length = Marshal.SizeOf<PeerCredentials>();
        if (getsockopt(peer.Handle, SolSocket, SoPeerCred, out var cred, ref length) != 0) return false;
        return cred.uid == geteuid();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_path); } catch (IOException) { }
        _stop.Dispose();
    }
}
