/*
 * Checks how the game meets the Linux desktop, using real Unix sockets and files in a temporary
 * folder instead of fakes. DesktopTests follows a link from the command line, where TakeLink picks
 * it out, to the LinkSocket of a game that is already running, and then installs and removes the
 * desktop entry that registers the link scheme. Its socket tests share one list, which the
 * listener's callback fills while the test polls it, so both sides lock that list.
 * EmbeddedWorkshopPortTests starts the embedded workshop several times on one folder, and the
 * order of starting and disposing decides which port each run can get.
 */
using System.Net.Sockets;
using System.Text;
using Rivetor.Engine;
using Rivetor.Engine.Imaging;
using Rivetor.Workshop;

namespace Rivetor.Tests.Workshop;

/// <summary>The game as a desktop application: links handed to a running game, and the desktop entry.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rivetor-desk-").FullName;
    private readonly DevLog _log = new(LogLevel.Debug, null, false);

    /// <summary>
    /// Makes the runtime folder with mode 0700. PathFor gives no path for a folder that others can
    /// read, so the socket tests would have nothing to listen on without the explicit mode.
    /// </summary>
    private string RuntimeDir()
    {
        var d = Path.Combine(_dir, "run");
        Directory.CreateDirectory(d);
        File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return d;
    }

    /// <summary>
    /// Polls every 5 ms for up to 5 seconds until the list holds count links, then returns the one
    /// at that position, counted from 1. The lock is needed because the listener's callback may add
    /// to the list from another thread.
    /// </summary>
    private static string WaitFor(List<string> got, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            lock (got)
                if (got.Count >= count) return got[count - 1];
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("No link arrived.");
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void A_second_start_hands_its_link_to_the_running_game_of_the_same_data_folder_only()
    {
        var run = RuntimeDir();
        // Both paths are made in the same runtime folder, so the data folder is what tells them
        // apart.
        string mine = LinkSocket.PathFor(Path.Combine(_dir, "data"), run, out _)!, other = LinkSocket.PathFor(Path.Combine(_dir, "other"), run, out _)!;
        Assert.NotEqual(mine, other);
        // With nobody listening the send reports false, which is how a starting game can tell that
        // it is the first.
        Assert.False(LinkSocket.TrySend(mine, "rivetor://creation/x"));

        var got = new List<string>();
        using (var socket = LinkSocket.Listen(mine, l => { lock (got) got.Add(l); }, _log)!)
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(mine));
            // A second listener on a path in use gets null, so the running game keeps its socket
            // and goes on receiving links.
            Assert.Null(LinkSocket.Listen(mine, _ => { }, _log));
            Assert.True(LinkSocket.TrySend(mine, "rivetor://creation/" + new string('A', 20)));
            Assert.Equal("rivetor://creation/" + new string('A', 20), WaitFor(got, 1));
            Assert.False(LinkSocket.TrySend(other, "rivetor://creation/x"));

            // A line longer than any link is dropped unread, and the socket goes on taking links.
            using (var raw = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                raw.Connect(new UnixDomainSocketEndPoint(mine));
                // The listener may hang up before all 10,001 bytes are taken, which makes Send
                // throw. Either outcome is fine here, since the checks below look at what was
                // delivered.
                try { raw.Send(Encoding.UTF8.GetBytes(new string('x', 10_000) + "\n")); } catch (SocketException) { }
            }
            // One character over the limit is already refused on the sending side, so the
            // listener's own limit has to be tried with the raw socket above.
            Assert.False(LinkSocket.TrySend(mine, new string('y', CreationLinks.MaxLinkLength + 1)));
            Assert.True(LinkSocket.TrySend(mine, "rivetor://creation/second"));
            Assert.Equal("rivetor://creation/second", WaitFor(got, 2));
            // Exactly two entries prove that neither overlong line reached the callback.
            lock (got) Assert.Equal(2, got.Count);
        }
        Assert.False(File.Exists(mine));

        // A socket file left by a game that died is taken over.
        using (var stale = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            stale.Bind(new UnixDomainSocketEndPoint(mine));
        using var again = LinkSocket.Listen(mine, l => { lock (got) got.Add(l); }, _log);
        Assert.NotNull(again);
        Assert.True(LinkSocket.TrySend(mine, "rivetor://creation/third"));
        // The list still holds the two links of the first socket, so this one is entry 3.
        Assert.Equal("rivetor://creation/third", WaitFor(got, 3));
    }

    [Fact]
    public void No_socket_is_made_in_a_runtime_folder_other_users_can_read()
    {
        var open = Path.Combine(_dir, "open");
        Directory.CreateDirectory(open);
        // Mode 0705: others may list and enter the folder but not write to it, and that is already
        // enough for a refusal.
        File.SetUnixFileMode(open, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        Assert.Null(LinkSocket.PathFor(_dir, open, out var why));
        Assert.Contains("other users", why);
        Assert.Null(LinkSocket.PathFor(_dir, Path.Combine(_dir, "missing"), out _));
    }

    /// <summary>
    /// In the second row the link is cut out and the flag pair before it stays in order. In the
    /// third an http address is the value of --workshop, so it stays with its flag and no link is
    /// found. The fourth keeps a plain path that is no link.
    /// </summary>
    [Theory]
    [InlineData(new[] { "rivetor://creation/AAAAAAAAAAAAAAAAAAAA" }, "rivetor://creation/AAAAAAAAAAAAAAAAAAAA", new string[0])]
    [InlineData(new[] { "--data-dir", "/tmp/d", "https://w.example/l/abcdefgh" }, "https://w.example/l/abcdefgh", new[] { "--data-dir", "/tmp/d" })]
    [InlineData(new[] { "--workshop", "http://w.example:8080", "--frames", "3" }, null, new[] { "--workshop", "http://w.example:8080", "--frames", "3" })]
    [InlineData(new[] { "--frames", "3", "/tmp/file" }, null, new[] { "--frames", "3", "/tmp/file" })]
    public void The_link_is_taken_from_the_command_line_and_the_flags_are_left(string[] args, string? link, string[] rest)
    {
        // The ref parameter hands back the shortened array, so args afterwards holds what the flag
        // parser will see.
        Assert.Equal(link, DesktopCommand.TakeLink(ref args));
        Assert.Equal(rest, args);
    }

    [Fact]
    public void The_desktop_entry_registers_the_link_scheme_with_the_icon_in_every_size_and_goes_again()
    {
        var home = Path.Combine(_dir, "share");
        Assert.Equal(home, DesktopEntry.DataHome(k => k == "XDG_DATA_HOME" ? home : "/home/x"));
        // A relative XDG_DATA_HOME is ignored, and the folder is then built from the home
        // directory.
        Assert.Equal("/home/x/.local/share", DesktopEntry.DataHome(k => k == "XDG_DATA_HOME" ? "relative/dir" : "/home/x"));

        var written = DesktopEntry.Install(home, ["/opt/My Games/rivetor", "100% \"fun\""]);
        Assert.All(written, f => Assert.StartsWith(home + "/", f));
        var entry = File.ReadAllText(DesktopEntry.EntryPath(home));
        Assert.Contains("MimeType=x-scheme-handler/rivetor;", entry);
        // A percent sign starts a field code in an Exec line, so a literal one is doubled, and
        // inner quotes get a backslash: 100% "fun" becomes "100%% \"fun\"". The bare %u at the end
        // is where the desktop puts the clicked link.
        Assert.Contains("Exec=\"/opt/My Games/rivetor\" \"100%% \\\"fun\\\"\" %u", entry);
        Assert.Contains("Icon=rivetor", entry);
        foreach (int size in DesktopEntry.IconSizes)
        {
            var icon = ImageCodec.Decode(File.ReadAllBytes(DesktopEntry.IconPath(home, size)));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // Transparent corners, the tile's blue at the edge, the cube's frame and faces in the middle.
            Assert.True(icon.GetPixel(0, 0).a < 0.1f);
            var edge = icon.GetPixel(size / 2, size / 10);
            Assert.True(edge.b > edge.r, $"{size}: {edge}");
            // Collects the central half of the icon in both directions; at size 64 that is pixels
            // 16 to 47. Looking for colours anywhere in it avoids tying the test to exact
            // positions, which shift with the size.
            var middle = Enumerable.Range(size / 4, size / 2).SelectMany(y => Enumerable.Range(size / 4, size / 2).Select(x => icon.GetPixel(x, y))).ToList();
            Assert.Contains(middle, c => c.r > 0.8f && c.g > 0.5f && c.b < 0.4f);
            Assert.Contains(middle, c => c.r + c.g + c.b < 0.8f);
        }

        var removed = DesktopEntry.Uninstall(home);
        // Both lists are sorted because the order of removal need not be the order of writing.
        Assert.Equal(written.Order(), removed.Order());
        // Looks for files only, so empty folders left behind do not fail the test.
        Assert.Equal([], Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(home, f)));
    }

    public void Dispose()
    {
        _log.Dispose();
        // A temporary folder that cannot be deleted must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The embedded workshop keeps its address from run to run, so links shared in one run work in the next.</summary>
public sealed class EmbeddedWorkshopPortTests
{
    [Fact]
    public async Task The_embedded_workshop_comes_back_on_its_own_port_and_takes_another_when_that_is_taken()
    {
        string dir = Directory.CreateTempSubdirectory("rivetor-port-").FullName;
        try
        {
            // The port is worked out from the folder's path before any workshop runs, so it can be
            // compared with the ports really used.
            int port = EmbeddedWorkshop.PortFor(Path.Combine(dir, EmbeddedWorkshop.FolderName));
            var first = new EmbeddedWorkshop(dir);
            int used = (await first.ServerAsync()).BaseUri.Port;
            // The first workshop has to let go of the port before the next one starts, or the
            // second run would be pushed to another port.
            await first.DisposeAsync();
            var again = new EmbeddedWorkshop(dir);
            int reused = (await again.ServerAsync()).BaseUri.Port;
            // Unless another program of this shared machine holds the folder's port, both runs have it.
            if (used == port) Assert.Equal(port, reused);
            // While it runs the port is taken, so a second workshop of the same folder goes elsewhere.
            var third = new EmbeddedWorkshop(dir);
            Assert.NotEqual(reused, (await third.ServerAsync()).BaseUri.Port);
            await third.DisposeAsync();
            await again.DisposeAsync();
            Assert.InRange(port, 41000, 48999);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
