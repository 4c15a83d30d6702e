/*
 * Starts a private Xvfb server, makes a window over one connection, clicks on it with XTest events
 * and reads the clicks back from an X11ClickLatch opened on the same display. The steps depend on
 * each other: the server must report its display number before anyone can connect, and the latch
 * must be open and the window mapped before the first click. In the latch's output true stands for
 * a press and false for a release. The server is killed at the end whether the test passes, fails
 * or is skipped.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SawdustSummit.Runtime.Input;

namespace SawdustSummit.Tests.Runtime;

/// <summary>
/// The click latch on a virtual X screen: a click on a window of another client (as the game's own window is)
/// reaches the latch as a press and a release, although the press grabs the pointer for that window.
/// </summary>
/// <remarks>Reports itself skipped without Xvfb or the X libraries.</remarks>
[Collection("Windows")]
public sealed class X11ClickLatchTests
{
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height,
        uint border, nuint borderColour, nuint background);

    /// <summary>
    /// The nint and nuint parameters stand for C's long and unsigned long, which have pointer width
    /// on Linux.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern int XSelectInput(IntPtr display, IntPtr window, nint mask);

    [DllImport("libX11.so.6")]
    private static extern int XMapWindow(IntPtr display, IntPtr window);

    /// <summary>
    /// Sends the queued requests and waits until the server has handled them; a discard of 0 keeps
    /// the events already queued.
    /// </summary>
    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, nuint delay);

    private const nint ButtonPressMask = 1 << 2, ButtonReleaseMask = 1 << 3;

    [Fact]
    public async Task A_click_on_another_clients_window_reaches_the_latch_as_press_and_release()
    {
        string? xvfb = OperatingSystem.IsLinux() ? WindowSmokeTests.FindOnPath("Xvfb") : null;
        if (xvfb is null)
        {
            Assert.Skip("Xvfb is not installed (apt-get install xvfb)");
        }
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display itself and writes its number to
        // standard output once it is ready, so no fixed number can clash with another server.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp" })
        {
            psi.ArgumentList.Add(a);
        }
        using var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            // Stays null when the server says nothing for 10 seconds or closes its output early;
            // both end in the skip below.
            string? number = null;
            try
            {
                number = await server.StandardOutput.ReadLineAsync(TestContext.Current.CancellationToken).AsTask()
                    .WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken);
            }
            catch (TimeoutException)
            {
            }
            if (string.IsNullOrWhiteSpace(number))
            {
                Assert.Skip("Xvfb did not start");
            }
            string name = ":" + number.Trim();
            IntPtr game;
            // A native library is loaded at the first call into it, so a missing libX11 shows up
            // here and not when the test class loads.
            try
            {
                game = XOpenDisplay(name);
            }
            catch (DllNotFoundException e)
            {
                Assert.Skip("no X libraries: " + e.Message);
                // Assert.Skip throws, so this is not reached, but without it the compiler would
                // reject game as possibly unassigned further down.
                return;
            }
            Assert.True(game != IntPtr.Zero, "cannot connect to " + name);
            using var latch = X11ClickLatch.Open(name);
            Assert.True(latch is not null, "the latch opens on a server with XInput 2");
            // The game's window, which takes button presses (and so the pointer's grab while one is held).
            var window = XCreateSimpleWindow(game, XDefaultRootWindow(game), 0, 0, 640, 480, 0, 0, 0);
            _ = XSelectInput(game, window, ButtonPressMask | ButtonReleaseMask);
            _ = XMapWindow(game, window);
            _ = XSync(game, 0);
            var seen = new List<bool>();
            var drained = new List<bool>();
            // Two full clicks show that the latch goes on reporting after the first release. The
            // pointer is put at (300, 200), inside the window, and each sync makes the server
            // handle the press before the release is sent.
            for (int round = 0; round < 2; round++)
            {
                _ = XTestFakeMotionEvent(game, 0, 300, 200, 0);
                _ = XTestFakeButtonEvent(game, 1, 1, 0);
                _ = XSync(game, 0);
                _ = XTestFakeButtonEvent(game, 1, 0, 0);
                _ = XSync(game, 0);
            }
            // The latch has its own connection, so the events may arrive a little later. The
            // polling ends at four events or after 5 seconds, and a lost event then fails the
            // comparison instead of hanging the test.
            var until = DateTime.UtcNow.AddSeconds(5);
            while (seen.Count < 4 && DateTime.UtcNow < until)
            {
                // The whole list is added to seen after each call, so this relies on Drain
                // replacing the list's contents; leftovers would be counted twice.
                latch!.Drain(drained);
                seen.AddRange(drained);
                await Task.Delay(10, TestContext.Current.CancellationToken);
            }
            _ = XCloseDisplay(game);
            Assert.Equal([true, false, true, false], seen);
        }
        finally
        {
            // Skips and failed assertions are exceptions, so they pass through here too and leave
            // no server running.
            server.Kill();
            server.WaitForExit();
        }
    }
}
