/*
 * Runs one check from start to end: TryRun claims the option, makes the virtual pad before the
 * host exists, and hands it to Run, which starts the game offline with a two-button test screen. A
 * Driver controller on that screen plays the pad's events on a timed script, records clicks and
 * the failure, and ends the loop through the host's Quit. Run reads that record only after the
 * loop has returned, prints it and turns it into an exit code. The pad outlives the whole run and
 * is destroyed when TryRun returns.
 */
using System.Collections;
using System.Runtime.InteropServices;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Routines;
using RL = Raylib_cs.Raylib;

namespace Sipwheel.WindowDriver;

/// <summary>
/// `--pad-check`: a virtual game pad made through the kernel's uinput device drives the real window: the
/// d-pad moves the focus onto the second of two buttons and A presses it. Prints one "PAD-RESULT ..." line;
/// "skipped=..." where there is no uinput device to make a pad with (most containers).
/// </summary>
internal static class PadCheck
{
    public const string ScreenName = "PadCheck";

    /// <summary>
    /// Returns true when the option was given, whatever came of it, so the caller stops trying
    /// other modes. A skip leaves exitCode at 0 and so counts as a pass; a failed check or an
    /// exception gives 1.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (Array.IndexOf(args, "--pad-check") < 0) return false;
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/uinput"))
        {
            Console.WriteLine("PAD-RESULT skipped=no_uinput_device");
            return true;
        }
        using var pad = VirtualPad.TryCreate(out var why);
        if (pad == null)
        {
            Console.WriteLine($"PAD-RESULT skipped={why}");
            return true;
        }
        try
        {
            exitCode = Run(pad);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Pad check failed: {e}");
            exitCode = 1;
        }
        return true;
    }

    private static int Run(VirtualPad pad)
    {
        var temp = Directory.CreateTempSubdirectory("sipwheel-padcheck-");
        try
        {
            var host = new DesktopHost(new DesktopHostOptions { Width = 960, Height = 540, Audio = false, Fonts = GameFonts.Table });
            // The window library knows pads by a table of layouts; ours is not in it, so it is told ours.
            RL.SetGamepadMappings(VirtualPad.Mapping);
            // Made before the screen because three places share it: the button listeners write to
            // its Clicks, the screen factory adds it to the root, and the result line is read from
            // it after the loop.
            var driver = new Driver(host, pad);
            var app = GameComposition.Start(GameCompositionOptions.Offline(Path.Combine(temp.FullName, "data")) with
            {
                Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit),
                Outside = new RecordingOutsideServices(),
                Screens = e => e.Screens.Register(ScreenName, _ =>
                {
                    var root = new Element(ScreenName);
                    Widgets.Backdrop(root);
                    var safe = Widgets.Column(root);
                    foreach (var (name, x) in new[] { ("One", -400f), ("Two", 400f) })
                    {
                        var b = Widgets.Button(safe, name, null, name, width: 600);
                        // Both buttons share the centre anchor and differ only in x, -400 against
                        // 400. At 600 wide that leaves a gap of 200 between them, so a move to the
                        // right has one clear target.
                        b.Rect.Pin(Anchor.Center).Move(x, 0);
                        b.Require<Button>().AddListener(() => driver.Clicks.Add(name));
                    }
                    root.Add(driver);
                    return root;
                }),
            });
            app.Engine.LoadScreen(ScreenName);
            host.Run(app.Engine);
            // Blocks instead of awaiting, so that the code after it stays on the thread that ran
            // the window; an await could resume on another one.
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine("PAD-RESULT " + driver.Result());
            return driver.Failure == null ? 0 : 1;
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch { /* best effort */ }
        }
    }

    private sealed class Driver(DesktopHost host, VirtualPad pad) : Controller
    {
        public readonly List<string> Clicks = new();
        public string? Failure { get; private set; }
        private readonly DateTime _started = DateTime.UtcNow;

        /// <summary>
        /// A good run reads "ok=1 clicks=Two". The clicks are printed on failure too, so the line
        /// shows what was pressed up to then.
        /// </summary>
        public string Result() => Failure == null ? $"ok=1 clicks={string.Join(",", Clicks)}" : $"ok=0 failure={Failure} clicks={string.Join(",", Clicks)}";

        protected override void Started() => StartRoutine(Script());

        protected override void Frame()
        {
            // Stops a run whose script hangs. The ??= keeps a failure the script has already
            // found, since that one says more than the time limit does.
            if ((DateTime.UtcNow - _started).TotalSeconds > 30) { Failure ??= "time_limit"; host.Quit(); }
        }

        private IEnumerator Script()
        {
            // The window library may take some frames to notice the new device, and it may land in
            // any of the first four slots, so all four are polled every 0.1 s for up to 10 s. On a
            // timeout the script ends here and sends no events.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!Enumerable.Range(0, 4).Any(i => RL.IsGamepadAvailable(i)))
            {
                if (DateTime.UtcNow > until) { Failure = "pad_not_seen"; host.Quit(); yield break; }
                yield return Wait.RealSeconds(0.1);
            }
            yield return Wait.RealSeconds(0.3);
            // Two separate presses to the right, each held 0.15 s and then let go. The waits let
            // frames run between the events; a press and release within one frame could go unseen
            // by code that polls the pad's state.
            pad.Hat(x: 1);
            yield return Wait.RealSeconds(0.15);
            pad.Hat(x: 0);
            yield return Wait.RealSeconds(0.3);
            pad.Hat(x: 1);
            yield return Wait.RealSeconds(0.15);
            pad.Hat(x: 0);
            yield return Wait.RealSeconds(0.3);
            // A wrong focus is noted but the script goes on to press A, so the clicks in the
            // result still show which button took the press. That failure is kept, because the
            // last check runs only when there is none yet.
            if (Engine.KeyboardFocus?.Name != "Two") Failure = $"focus_on_{Engine.KeyboardFocus?.Name ?? "nothing"}";
            pad.Button(VirtualPad.ButtonSouth, true);
            yield return Wait.RealSeconds(0.1);
            pad.Button(VirtualPad.ButtonSouth, false);
            yield return Wait.RealSeconds(0.5);
            // The whole list must equal one "Two": an empty list, "One", or "Two,Two" from a press
            // counted twice all fail.
            if (Failure == null && !Clicks.SequenceEqual(["Two"])) Failure = "a_did_not_press_the_focused_button";
            host.Quit();
        }
    }

    /// <summary>A pad of our own through /dev/uinput: four face buttons, Back, Start, a hat and a stick.</summary>
    private sealed unsafe class VirtualPad : IDisposable
    {
        /// <summary>
        /// The window library numbers buttons in rising order of these codes, which is how b0 to b5
        /// in Mapping come about: 0x130 is b0 and 0x133 is b2. Adding a code in the middle shifts
        /// the later numbers, and Mapping must follow.
        /// </summary>
        public const ushort ButtonSouth = 0x130, ButtonEast = 0x131, ButtonNorth = 0x133, ButtonWest = 0x134, ButtonSelect = 0x13a, ButtonStart = 0x13b;
        private const ushort EvSyn = 0, EvKey = 1, EvAbs = 3, AbsX = 0, AbsY = 1, AbsHat0X = 0x10, AbsHat0Y = 0x11;
        private const uint UiSetEvBit = 0x40045564, UiSetKeyBit = 0x40045565, UiSetAbsBit = 0x40045567, UiDevCreate = 0x5501, UiDevDestroy = 0x5502;
        private const int OWrOnly = 1, ONonBlock = 0x800;
        /// <summary>
        /// These four values are spelled out again at the start of Mapping, low byte first: vendor
        /// 0x1209 appears as 0912 and product 0x5157 as 5751. Change both together, or the layout
        /// no longer matches the pad.
        /// </summary>
        private const ushort BusUsb = 3, Vendor = 0x1209, Product = 0x5157, Version = 1;

        // The window library's name for the pad: bus, vendor, product and version, each little-endian and padded.
        public const string Mapping = "03000000091200005751000001000000,Sipwheel test pad,a:b0,b:b1,y:b2,x:b3,back:b4,start:b5," +
                                      "dpup:h0.1,dpright:h0.2,dpdown:h0.4,dpleft:h0.8,leftx:a0,lefty:a1,platform:Linux,";

        private int _fd;

        private VirtualPad(int fd) => _fd = fd;

        /// <summary>
        /// Returns null with a reason in why when the device can't be opened or any setup step
        /// fails; on success why is empty and the caller owns the pad. Event types, keys and axes
        /// are declared first, then the description is written, and the create call comes last,
        /// since it makes the device from what was set before.
        /// </summary>
        public static VirtualPad? TryCreate(out string why)
        {
            why = "";
            var fd = open("/dev/uinput", OWrOnly | ONonBlock);
            if (fd < 0) { why = "uinput_not_writable"; return null; }
            var ok = ioctl(fd, UiSetEvBit, EvKey) >= 0 && ioctl(fd, UiSetEvBit, EvAbs) >= 0 && ioctl(fd, UiSetEvBit, EvSyn) >= 0;
            foreach (var b in new[] { ButtonSouth, ButtonEast, ButtonNorth, ButtonWest, ButtonSelect, ButtonStart })
                ok &= ioctl(fd, UiSetKeyBit, b) >= 0;
            foreach (var a in new[] { AbsX, AbsY, AbsHat0X, AbsHat0Y })
                ok &= ioctl(fd, UiSetAbsBit, a) >= 0;
            // struct uinput_user_dev: name[80], input_id (4 x u16), ff_effects_max, absmax/absmin/absfuzz/absflat[64].
            var dev = new byte[80 + 8 + 4 + 4 * 64 * 4];
            var name = "Sipwheel test pad"u8;
            name.CopyTo(dev);
            BitConverter.TryWriteBytes(dev.AsSpan(80), BusUsb);
            BitConverter.TryWriteBytes(dev.AsSpan(82), Vendor);
            BitConverter.TryWriteBytes(dev.AsSpan(84), Product);
            BitConverter.TryWriteBytes(dev.AsSpan(86), Version);
            // The axis limits are arrays of 64 ints after the 92 bytes of name, ids and effects
            // count: first all maxima, then, 256 bytes on, all minima. For AbsHat0X, which is 16,
            // the maximum goes to byte 156 and the minimum to 412.
            void Range(int axis, int min, int max)
            {
                BitConverter.TryWriteBytes(dev.AsSpan(92 + axis * 4), max);
                BitConverter.TryWriteBytes(dev.AsSpan(92 + 256 + axis * 4), min);
            }
            Range(AbsX, -32767, 32767);
            Range(AbsY, -32767, 32767);
            Range(AbsHat0X, -1, 1);
            Range(AbsHat0Y, -1, 1);
            fixed (byte* p = dev)
                ok &= write(fd, p, dev.Length) == dev.Length;
            ok &= ioctl(fd, UiDevCreate, 0) >= 0;
            if (!ok)
            {
                close(fd);
                why = "uinput_refused_the_pad";
                return null;
            }
            return new VirtualPad(fd);
        }

        public void Button(ushort code, bool down)
        {
            Send(EvKey, code, down ? 1 : 0);
            // The sync event closes the report; readers of the device take the change before it as
            // complete only then.
            Send(EvSyn, 0, 0);
        }

        /// <summary>
        /// x is -1 for left, 1 for right and 0 for let go, matching the range declared for the
        /// axis. A press lasts until 0 is sent.
        /// </summary>
        public void Hat(int x)
        {
            Send(EvAbs, AbsHat0X, x);
            Send(EvSyn, 0, 0);
        }

        private void Send(ushort type, ushort code, int value)
        {
            // struct input_event: a timeval (two longs), type, code, value.
            var ev = stackalloc byte[24];
            // Cleared because stack memory may hold leftovers, and the time fields are not filled
            // in. The offsets 16, 18 and 20 take the two longs of the timeval as 8 bytes each.
            new Span<byte>(ev, 24).Clear();
            *(ushort*)(ev + 16) = type;
            *(ushort*)(ev + 18) = code;
            *(int*)(ev + 20) = value;
            write(_fd, ev, 24);
        }

        /// <summary>
        /// Removes the device before closing its handle. Setting _fd to -1 makes a second call do
        /// nothing, so it can't close a handle number that has since been reused.
        /// </summary>
        public void Dispose()
        {
            if (_fd < 0) return;
            ioctl(_fd, UiDevDestroy, 0);
            close(_fd);
            _fd = -1;
        }

        [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
        [DllImport("libc", SetLastError = true)] private static extern int ioctl(int fd, uint request, nint argument);
        [DllImport("libc", SetLastError = true)] private static extern nint write(int fd, byte* buffer, nint count);
        [DllImport("libc")] private static extern int close(int fd);
    }
}
