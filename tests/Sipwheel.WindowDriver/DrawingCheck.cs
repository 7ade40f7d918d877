/*
 * Draws known shapes through a real desktop window and measures the pixels that come back, so that
 * drawing faults show as numbers. Run opens the host and hands it to Check, whose two passes share
 * one draw list and write figures into the result dictionary that Run prints. Edges compares
 * single shapes with geometry computed here. Redraws keeps a scene of commands, edits it step by
 * step, copies it into the list, then presents that list and draws it again into a texture to
 * compare the two. The scene must be built before a step runs, because the steps find their
 * commands by indexes recorded while building. Pixels holds the colours of either picture, so both
 * are compared in the same form.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Sipwheel.Game.Composition;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Text;
using Color = Sipwheel.Platform.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Sipwheel.WindowDriver;

/// <summary>
/// `--drawing-check glsl330|glsl100|triangles`: what the real window draws, read back from its screenshots. The edges of
/// circles, rounded rectangles and partial fills against the coverage worked out here by sampling each pixel
/// finely; a mirrored picture; and a run of frames that each change a little (a caret, a text, a shape moved
/// by a fraction of a pixel, a scrolled list) or a lot, where every frame the window shows, drawn in part into
/// the kept frame, must equal the same list drawn whole. Prints one "DRAWING-RESULT key=value ..." line.
/// </summary>
internal static class DrawingCheck
{
    /// <summary>
    /// Shared by the window, the reference texture and the scene's layout. Screenshot and reference
    /// must have the same pixel count, or Mismatches reports the whole picture as different.
    /// </summary>
    private const int Width = 540, Height = 960;

    /// <param name="way">The shader's language, or "triangles" for shapes drawn without it, to compare.</param>
    public static int Run(string way)
    {
        // None is a real choice here and null means an unknown word, so "triangles" gets past the
        // check below while a misspelt way does not.
        var dialect = way switch
        {
            "glsl330" => ShaderDialect.Glsl330,
            "glsl100" => ShaderDialect.Glsl100,
            "triangles" => ShaderDialect.None,
            _ => (ShaderDialect?)null,
        };
        if (dialect == null)
        {
            Console.Error.WriteLine("usage: --drawing-check glsl330|glsl100|triangles");
            // Returned before the temporary folder and the window exist, so there is nothing to
            // clean up. Of the later codes, 1 means that an exception ended the checks and 0 that
            // they ran through; how well the drawing matched is told only by the printed figures.
            return 64;
        }
        var temp = Directory.CreateTempSubdirectory("sipwheel-drawingcheck-");
        var host = new DesktopHost(new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Audio = false,
            Fonts = GameFonts.Table,
            EdgeShader = dialect,
            TargetFps = -1,
            VSync = false,
        });
        var result = new Dictionary<string, string>();
        try
        {
            var check = new Check(host, temp.FullName, result);
            // Recorded beside the figures because they read differently with and without the
            // smooth renderer.
            result["shader"] = host.Renderer.Smooth != null ? "1" : "0";
            check.Edges();
            check.Redraws();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Drawing check failed: {e}");
            // Only the type name goes into the result, as the line is split by spaces and a
            // message would break it up; the full text is on the error stream. Figures stored
            // before the exception are still printed.
            result["failure"] = e.GetType().Name;
        }
        finally
        {
            // The host goes first, since its pictures and screenshots live in the folder deleted
            // next. A failed delete is swallowed because an exception leaving this block would
            // skip the result line.
            host.Dispose();
            try { temp.Delete(recursive: true); } catch { /* best effort */ }
        }
        Console.WriteLine("DRAWING-RESULT " + string.Join(' ', result.Select(kv => $"{kv.Key}={kv.Value}")));
        return result.ContainsKey("failure") ? 1 : 0;
    }

    private sealed class Check(DesktopHost host, string temp, Dictionary<string, string> result)
    {
        /// <summary>
        /// One list serves both passes, so whoever fills it clears it first. It must stay unchanged
        /// between Present and DrawnWhole, which are meant to draw the same commands.
        /// </summary>
        private readonly DrawList _list = new();
        /// <summary>
        /// Gives each screenshot its own file name. With a reused name, Pixels.Load could find an
        /// older picture and take it for the new one.
        /// </summary>
        private int _shots;

        /// <summary>
        /// The invariant culture keeps the decimal point a point on machines set to a language that
        /// writes a comma. Differences below 0.0005 print as 0.000.
        /// </summary>
        private static string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);

        // ---- edges ------------------------------------------------------------------------------------------

        public void Edges()
        {
            // Most shapes sit at fractions of a pixel on purpose: on whole pixels a straight edge
            // has no partly covered pixels, and there would be no smoothing to measure.
            var circle = new RectF(100.3f, 80.6f, 81.2f, 81.2f);
            var rounded = new RectF(230.4f, 70.2f, 200.5f, 100.3f);
            var bar = new RectF(40.5f, 250.25f, 460, 60);
            var pie = new RectF(60.2f, 400.7f, 160, 160);
            var pieFromEnd = new RectF(300.6f, 400.3f, 160, 160);
            var flipped = new RectF(40, 700, 128, 64);
            var plain = new RectF(240, 700, 128, 64);
            var halves = HalvesPicture();

            _list.Clear();
            _list.ClearColor = Color.Black;
            // The radius is far more than the shape can hold. The reference below uses 40.6, half
            // of 81.2, so this also checks that the renderer limits a radius to half the side.
            _list.Rect(circle, Color.White, 1000);
            _list.Rect(rounded, Color.White, 24.7f);
            Fill(bar, 30, FillMethod.Horizontal, false, 0.3f);
            Fill(pie, 80, FillMethod.Radial360, false, 0.25f);
            Fill(pieFromEnd, 80, FillMethod.Radial360, true, 0.7f);
            Picture(flipped, halves, 10, flipX: true);
            Picture(plain, halves, 10, flipX: false);
            // The focus ring, drawn right after a shape as it is around a round button.
            var ringed = new RectF(420, 700, 64, 64);
            _list.Rect(ringed, Color.White, 32);
            // Add hands back a reference to the entry in the list, so the assignments below fill
            // in that entry and not a copy.
            ref var ring = ref _list.Add(DrawKind.Outline);
            // Twelve pixels out on each side turns the 64-pixel shape into an 88-pixel square from
            // 408, 688; the radius of 44 is half of that, which makes the outline a circle.
            ring.Rect = new RectF(ringed.X - 12, ringed.Y - 12, ringed.Width + 24, ringed.Height + 24);
            ring.Color = new Color(0, 1, 0);
            ring.CornerRadius = 44;
            ring.StrokeWidth = 8;
            host.RedrawWhole();
            var shot = Present();

            Compare(shot, "circle", circle, p => InRoundedRect(p, circle, 40.6f), levels: true);
            Compare(shot, "rounded", rounded, p => InRoundedRect(p, rounded, 24.7f), levels: false);
            // The filled part ends at 40.5 + 460 * 0.3 = 178.5, so pixel column 178 is expected
            // half grey: 8 of its 16 sample columns lie inside.
            Compare(shot, "bar", bar, p => InRoundedRect(p, bar, 30) && p.X <= bar.X + bar.Width * 0.3f, levels: false);
            Compare(shot, "pie", pie, p => InRoundedRect(p, pie, 80) && InClockWedge(p, pie, 0, MathF.Tau * 0.25f), levels: true);
            // Filling 0.7 from the end leaves the first 0.3 of the turn empty, so the wedge runs
            // from 108 degrees clockwise round to 360.
            Compare(shot, "pie-from-end", pieFromEnd, p => InRoundedRect(p, pieFromEnd, 80) && InClockWedge(p, pieFromEnd, MathF.Tau * 0.3f, MathF.Tau), levels: false);

            // Red on the left of the picture, blue on the right: mirrored, blue comes first.
            var left = shot.At((int)(flipped.X + 20), (int)(flipped.Y + 32));
            // The samples are at x = 60 and 148, 20 pixels in from each side at mid height. That
            // keeps them clear of the rounded corners and of the colour change at 104.
            var right = shot.At((int)(flipped.Right - 20), (int)(flipped.Y + 32));
            var plainLeft = shot.At((int)(plain.X + 20), (int)(plain.Y + 32));
            // Scans columns 400 to 415 at the ring's mid height. They cross its outer edge at 408
            // and stop short of the white shape at 420.
            var ringSeen = Enumerable.Range((int)ringed.X - 20, 16).Any(x => shot.At(x, (int)ringed.Center.Y) is { G: > 200, R: < 60 });
            result["ring"] = ringSeen ? "ok" : "missing";
            // The unmirrored picture is the control: without it, a renderer that mirrored all
            // pictures would pass.
            result["flip"] = left.B > 200 && left.R < 50 && right.R > 200 && right.B < 50 && plainLeft.R > 200 && plainLeft.B < 50 ? "ok" : $"left_{left}_right_{right}_plain_{plainLeft}";
        }

        /// <summary>
        /// The rectangle stays that of the full shape and only the amount cuts it, so Compare also
        /// visits the part that should be empty and expects black there.
        /// </summary>
        private void Fill(RectF r, float radius, FillMethod method, bool fromEnd, float amount)
        {
            ref var c = ref _list.Add(DrawKind.Rect);
            c.Rect = r;
            c.Color = Color.White;
            c.CornerRadius = radius;
            c.Fill = method;
            c.FillFromEnd = fromEnd;
            c.FillAmount = amount;
        }

        private void Picture(RectF r, Picture picture, float radius, bool flipX)
        {
            ref var c = ref _list.Add(DrawKind.Picture);
            c.Rect = r;
            c.Picture = picture;
            c.Color = Color.White;
            c.CornerRadius = radius;
            c.FlipX = flipX;
        }

        /// <summary>
        /// Writes a PNG with 32 red columns on the left and 32 blue ones on the right, as a Picture
        /// is given a path to load from. BuildScene uses it too when the avatar file is absent. The
        /// image is native memory that the garbage collector does not free, hence the unload.
        /// </summary>
        private Picture HalvesPicture()
        {
            var image = RL.GenImageColor(64, 32, new Raylib_cs.Color(255, 0, 0, 255));
            RL.ImageDrawRectangle(ref image, 32, 0, 32, 32, new Raylib_cs.Color(0, 0, 255, 255));
            var path = Path.Combine(temp, "halves.png");
            RL.ExportImage(image, path);
            RL.UnloadImage(image);
            return new Picture("halves", 64, 32, path);
        }

        /// <summary>
        /// Compares the grey of each pixel around a white shape on black with the share of 16 x 16 points of the
        /// pixel that lie in the shape: the largest difference, the area found against the exact one, and
        /// (when asked) how many grey levels its edge shows.
        /// </summary>
        private void Compare(Pixels shot, string name, RectF around, Func<Vector2, bool> inside, bool levels)
        {
            // 256 points per pixel give the expected coverage in steps of 1/256, about as fine as
            // the 8-bit shade it is compared with.
            const int n = 16;
            double worst = 0, area = 0, exact = 0;
            var greys = new HashSet<int>();
            // The margin of 3 pixels catches colour that spills outside the shape. Nothing else
            // may be drawn within it, or it would count as an error of this shape.
            for (var y = (int)around.Y - 3; y <= (int)around.Bottom + 3; y++)
                for (var x = (int)around.X - 3; x <= (int)around.Right + 3; x++)
                {
                    var hits = 0;
                    for (var j = 0; j < n; j++)
                        for (var i = 0; i < n; i++)
                            if (inside(new Vector2(x + (i + 0.5f) / n, y + (j + 0.5f) / n))) hits++;
                    var want = hits / (double)(n * n);
                    // White on black makes each channel equal to the coverage, so green alone is
                    // enough.
                    var got = shot.At(x, y).G / 255.0;
                    worst = Math.Max(worst, Math.Abs(got - want));
                    area += got;
                    exact += want;
                    // Keeps shades 6 to 249, leaving out pixels that are practically empty or
                    // full. A hard, stepped edge adds next to nothing here, a smooth one many
                    // different shades.
                    if (got is > 0.02 and < 0.98) greys.Add(shot.At(x, y).G);
                }
            result[$"{name}-worst"] = F(worst);
            // Relative to the exact area: for the circle, about 5,178 pixels, 0.010 means some 52
            // pixels too many or too few. Too light and too dark pixels cancel out here, which is
            // why the worst single pixel is reported as well.
            result[$"{name}-area"] = F(Math.Abs(area - exact) / exact);
            if (levels) result[$"{name}-levels"] = greys.Count.ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>
        /// Finds the nearest point of the inner rectangle, shrunk by the radius on each side, and
        /// asks whether it is within the radius. For a circle that inner rectangle shrinks to the
        /// centre, leaving a plain distance test.
        /// </summary>
        private static bool InRoundedRect(Vector2 p, RectF r, float radius)
        {
            radius = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
            if (p.X < r.X || p.X > r.Right || p.Y < r.Y || p.Y > r.Bottom) return false;
            // The Max guards against rounding: when the radius is half the side, the upper limit
            // can come out a hair below the lower one, and Math.Clamp throws on that.
            var cx = Math.Clamp(p.X, r.X + radius, Math.Max(r.X + radius, r.Right - radius));
            var cy = Math.Clamp(p.Y, r.Y + radius, Math.Max(r.Y + radius, r.Bottom - radius));
            return Vector2.DistanceSquared(p, new Vector2(cx, cy)) <= radius * radius;
        }

        /// <summary>Whether the direction from the centre lies between two angles, clockwise from twelve o'clock.</summary>
        private static bool InClockWedge(Vector2 p, RectF r, float from, float to)
        {
            var d = p - r.Center;
            // Swapping the arguments and negating Y, which grows downwards on screen, puts zero at
            // twelve o'clock and makes the angle grow clockwise. A point straight right gives a
            // quarter turn; one straight left gives minus a quarter, which the next line turns
            // into three quarters.
            var a = MathF.Atan2(d.X, -d.Y);
            if (a < 0) a += MathF.Tau;
            return a >= from && a <= to;
        }

        // ---- redrawing a part -----------------------------------------------------------------------------

        private readonly List<DrawCommand> _scene = new();
        /// <summary>
        /// Positions in _scene, not in _list, where a hidden caret moves later commands up by one.
        /// They are recorded during building because optional pictures shift them.
        /// </summary>
        private int _title, _caret, _clip, _panel, _plus, _bar, _firstRow, _rows;

        public void Redraws()
        {
            BuildScene();
            // The first 15 steps are fixed and include each kind at least once; the rest are drawn
            // at random up to 48.
            var steps = new List<string> { "none", "caret", "caret", "text", "title", "move", "fill", "row", "scroll", "flip", "fade", "caret", "clip", "caret", "move" };
            // The fixed seed repeats the same steps and edits on each run, so a reported first bad
            // step can be found again. An added or removed call to random changes all that follow.
            var random = new Random(2027);
            string[] kinds = ["caret", "text", "title", "move", "fill", "row", "scroll", "flip", "fade", "clip", "none"];
            while (steps.Count < 48) steps.Add(kinds[random.Next(kinds.Length)]);

            var caretShown = true;
            FillList(caretShown);
            // This first frame is the starting point for the steps. The counters are read after
            // it, so it does not enter the figures.
            host.RedrawWhole();
            Present();
            var partBefore = host.FramesDrawnInPart;
            var framesBefore = host.FrameCount;
            long wrong = 0, inexact = 0;
            var firstBad = "none";
            var step = 0;
            foreach (var kind in steps)
            {
                step++;
                switch (kind)
                {
                    case "caret":
                        // Blinking: the caret's command comes and goes.
                        caretShown = !caretShown;
                        break;
                    case "text":
                        // A row is four commands: background, avatar, name, button. Offset 2 is
                        // the name. The same name may be drawn again, and then the frame does not
                        // change.
                        Change(_firstRow + 2 + 4 * random.Next(_rows), (ref DrawCommand c) => c.Text = Names[random.Next(Names.Length)]);
                        break;
                    case "title":
                        // A text with a shadow.
                        Change(_title, (ref DrawCommand c) => c.Text = c.Text == "Who's playing?" ? "Qui joue ?" : "Who's playing?");
                        break;
                    case "move":
                        // The odd fractions add up, so each move puts the edge at a new place
                        // within its pixel. The icon on top is a command of its own and stays put.
                        Change(_plus, (ref DrawCommand c) => c.Rect = c.Rect with { X = c.Rect.X + 0.37f, Y = c.Rect.Y - 0.21f });
                        break;
                    case "fill":
                        Change(_bar, (ref DrawCommand c) => c.FillAmount = (float)random.NextDouble());
                        break;
                    case "row":
                        Change(_firstRow + 4 * random.Next(_rows), (ref DrawCommand c) => c.Color = Color.FromBytes((byte)random.Next(256), 60, 140));
                        break;
                    case "scroll":
                        // Moves all commands of the rows but neither clip command, so the rows
                        // slide under a fixed window. Rect and Origin start at the same point for
                        // a text and have to move together.
                        for (var i = _firstRow; i < _firstRow + 4 * _rows; i++)
                            Change(i, (ref DrawCommand c) =>
                            {
                                c.Rect = c.Rect with { Y = c.Rect.Y - 7.5f };
                                c.Origin.Y -= 7.5f;
                            });
                        break;
                    case "flip":
                        Change(_firstRow + 1 + 4 * random.Next(_rows), (ref DrawCommand c) => c.FlipX = !c.FlipX);
                        break;
                    // The panel is 490 x 595, or 291,550 of the window's 518,400 pixels, about 56
                    // percent.
                    case "fade":
                        // Over half of the window: drawn straight to it.
                        Change(_panel, (ref DrawCommand c) => c.Color = c.Color.WithAlpha(c.Color.A > 0.9f ? 0.8f : 1f));
                        break;
                    case "clip":
                        // Changes what can be seen of the rows although their own commands stay
                        // the same.
                        Change(_clip, (ref DrawCommand c) => c.Rect = c.Rect with { Height = c.Rect.Height - 30 });
                        break;
                }
                FillList(caretShown);
                // Read before presenting, so that a rise afterwards tells that this very frame was
                // drawn in part.
                var part = host.FramesDrawnInPart;
                var shown = Present();
                var whole = DrawnWhole();
                // Drawn straight to the window, blending may round a shade differently than in a texture.
                var bad = shown.Mismatches(whole, tolerance: 2);
                // Frames drawn in part are also held to an exact match, counted apart from the
                // wrong pixels so that a rounding difference does not look like a fault.
                if (host.FramesDrawnInPart > part) inexact += shown.Mismatches(whole, tolerance: 0);
                // Steps count from 1, so a fault first seen at the fixed fill step reads "7_fill".
                if (bad > 0 && firstBad == "none") firstBad = $"{step}_{kind}";
                wrong += bad;
            }
            result["redraw-frames"] = steps.Count.ToString(CultureInfo.InvariantCulture);
            result["redraw-in-part"] = (host.FramesDrawnInPart - partBefore).ToString(CultureInfo.InvariantCulture);
            result["redraw-whole"] = (host.FrameCount - framesBefore - (host.FramesDrawnInPart - partBefore)).ToString(CultureInfo.InvariantCulture);
            result["redraw-wrong"] = wrong.ToString(CultureInfo.InvariantCulture);
            result["redraw-inexact-in-part"] = inexact.ToString(CultureInfo.InvariantCulture);
            result["redraw-first-bad"] = firstBad;
        }

        /// <summary>
        /// Accents and three scripts vary both glyphs and widths. The first _rows entries are the
        /// starting names, so there must be at least that many.
        /// </summary>
        private static readonly string[] Names = ["Ana", "Ben", "Zoë", "Łukasz", "Дима", "Ψάρης", "Kai", "Émilie"];

        /// <summary>
        /// A delegate of its own, because Action cannot pass its argument by reference.
        /// </summary>
        private delegate void Edit(ref DrawCommand c);

        /// <summary>
        /// Reading a command from the List gives a copy, so the edit is made on that copy and
        /// written back; without the last line it would be lost.
        /// </summary>
        private void Change(int index, Edit edit)
        {
            var c = _scene[index];
            edit(ref c);
            _scene[index] = c;
        }

        private void BuildScene()
        {
            _scene.Clear();
            var backdrop = Path.Combine(GameApp.ResourcesRoot, "Backgrounds", "night.png");
            var icon = Path.Combine(GameApp.ResourcesRoot, "Icons", "add.png");
            var avatar = Path.Combine(GameApp.ResourcesRoot, "Icons", "app.png");
            Picture? Load(string path, string name) => File.Exists(path) ? new Picture(name, 1, 1, path) : null;
            var night = Load(backdrop, "night");
            var add = Load(icon, "add");
            // Where the other two pictures are simply left out when absent, this one needs a
            // replacement: each row must have exactly four commands for the step offsets to hold.
            var face = Load(avatar, "face") ?? HalvesPicture();

            AddRect(new RectF(0, 0, Width, Height), Color.FromHex("#1B1036"), 0);
            if (night != null) AddPicture(new RectF(0, 0, Width, Height), night, 0);
            _title = AddText("Who's playing?", FontFace.DisplayBold, 48, new Vector2(88.55f, 56.76f), shadow: true);
            _panel = AddRect(new RectF(25, 165, 490, 595), Color.FromHex("#2E1F5E"), 22);
            AddRect(new RectF(45, 185, 360, 75), Color.White, 37.5f);
            _caret = AddRect(new RectF(72.25f, 206.9f, 2, 31.2f), Color.FromHex("#FF4F79"), 0);
            AddText("Add a player…", FontFace.Body, 26, new Vector2(71.25f, 206.77f), shadow: false, Color.FromHex("#9A8FC0"));
            _plus = AddRect(new RectF(420, 185, 75, 75), Color.FromHex("#00D09C"), 37.5f);
            if (add != null) AddPicture(new RectF(436.5f, 201.5f, 42, 42), add, 0);
            // Opened here and closed by the PopClip after the rows; _firstRow is taken after this
            // command, so row edits never touch it.
            _clip = Add(DrawKind.PushClip, new RectF(40, 275, 460, 470));
            _firstRow = _scene.Count;
            _rows = 5;
            for (var i = 0; i < _rows; i++)
            {
                var y = 280 + 85 * i;
                AddRect(new RectF(40, y, 460, 75), Color.FromHex("#3D2A75"), 37.5f);
                AddPicture(new RectF(45, y + 5, 65, 65), face, 32.5f);
                AddText(Names[i], FontFace.Body, 28, new Vector2(125, y + 20), shadow: false);
                AddRect(new RectF(435, y + 5, 65, 65), Color.FromHex("#FF4F79"), 32.5f);
            }
            Add(DrawKind.PopClip, default);
            _bar = AddRect(new RectF(45, 762, 450, 10), Color.FromHex("#5CE1E6"), 5);
            Change(_bar, (ref DrawCommand c) => c.FillAmount = 0.4f);
            AddRect(new RectF(45, 777.5f, 450, 95), Color.FromHex("#FF4F79"), 47.5f);
            AddText("Play", FontFace.DisplayBold, 36, new Vector2(259.93f, 803.34f), shadow: true);
            AddRect(new RectF(45, 882.5f, 215, 60), Color.FromHex("#3D2A75"), 30);
            AddText("Rate us", FontFace.DisplayBold, 22, new Vector2(126.64f, 898.82f), shadow: false);
        }

        private int Add(DrawKind kind, RectF r)
        {
            // An unset amount would be 0, so it starts at 1, the whole shape.
            var c = new DrawCommand { Kind = kind, Rect = r, FillAmount = 1 };
            _scene.Add(c);
            return _scene.Count - 1;
        }

        private int AddRect(RectF r, Color color, float radius)
        {
            var i = Add(DrawKind.Rect, r);
            Change(i, (ref DrawCommand c) =>
            {
                c.Color = color;
                c.CornerRadius = radius;
            });
            return i;
        }

        private int AddPicture(RectF r, Picture picture, float radius)
        {
            var i = Add(DrawKind.Picture, r);
            Change(i, (ref DrawCommand c) =>
            {
                c.Picture = picture;
                c.Color = Color.White;
                c.CornerRadius = radius;
            });
            return i;
        }

        private int AddText(string text, FontFace face, float size, Vector2 origin, bool shadow, Color? color = null)
        {
            var width = host.Fonts.MeasureWidth(face, size, text);
            // The height is a line of 1.25 times the font size, 60 for size 48. The width holds
            // only for this text, and FillList measures again after an edit.
            var i = Add(DrawKind.Text, new RectF(origin.X, origin.Y, width, size * 1.25f));
            Change(i, (ref DrawCommand c) =>
            {
                c.Text = text;
                c.Face = face;
                c.FontSize = size;
                c.Origin = origin;
                c.Color = color ?? Color.White;
                if (shadow)
                {
                    c.ShadowColor = new Color(0, 0, 0, 0.5f);
                    // The shadow drops with the size, 2.88 pixels at 48, but never by less than
                    // one.
                    c.ShadowOffset = new Vector2(0, MathF.Max(1, size * 0.06f));
                }
            });
            return i;
        }

        private void FillList(bool caretShown)
        {
            _list.Clear();
            _list.ClearColor = Color.FromHex("#120A26");
            for (var i = 0; i < _scene.Count; i++)
            {
                // The caret is skipped rather than made transparent, so the list really gets
                // shorter and the renderer has to notice a missing command.
                if (i == _caret && !caretShown) continue;
                ref var c = ref _list.Add(_scene[i].Kind);
                c = _scene[i];
                // A text edit replaces only the string, so the stored width may belong to the
                // earlier name. Too narrow a rectangle would misstate the area that the new text
                // covers.
                if (c.Kind == DrawKind.Text)
                    c.Rect = c.Rect with { Width = host.Fonts.MeasureWidth(c.Face, c.FontSize, c.Text!) };
            }
        }

        /// <summary>Presents the list as the game's frames are presented and reads back what the window shows.</summary>
        private Pixels Present()
        {
            var path = Path.Combine(temp, $"shot{_shots++}.png");
            // The capture is asked for before the frame it should catch; the file is read as soon
            // as Present returns, and Load throws if it is not there.
            host.CaptureScreenshot(path);
            host.Present(_list, 1);
            return Pixels.Load(path);
        }

        /// <summary>The list drawn whole into a texture of its own, as the reference.</summary>
        private Pixels DrawnWhole()
        {
            var target = RL.LoadRenderTexture(Width, Height);
            try
            {
                RL.BeginTextureMode(target);
                // The same clear colour as the list's, so that pixels no command covers agree with
                // the window.
                RL.ClearBackground(RaylibRenderer.ToRl(_list.ClearColor));
                host.Renderer.Draw(_list);
                RL.EndTextureMode();
                var image = RL.LoadImageFromTexture(target.Texture);
                // OpenGL keeps a render texture bottom row first, while a screenshot starts at the
                // top; unflipped, the rows would be compared in opposite order.
                RL.ImageFlipVertical(ref image);
                try { return Pixels.From(image); }
                finally { RL.UnloadImage(image); }
            }
            finally
            {
                // Image and texture are native memory of about 2 MB each. Unfreed, the 48 steps
                // would leave some 100 MB of each behind.
                RL.UnloadRenderTexture(target);
            }
        }
    }

    /// <summary>An image's colours, read once.</summary>
    private sealed class Pixels
    {
        private readonly Raylib_cs.Color[] _colors;
        private readonly int _width;

        private Pixels(Raylib_cs.Color[] colors, int width)
        {
            _colors = colors;
            _width = width;
        }

        /// <summary>
        /// Rows lie one after another from the top. Callers keep x below the width: at width 540, x
        /// = 540 in row 0 would read the first pixel of row 1.
        /// </summary>
        public Raylib_cs.Color At(int x, int y) => _colors[y * _width + x];

        public static Pixels Load(string path)
        {
            // raylib's LoadImage does not throw for a missing file but returns an empty image, so
            // the absence is reported here with its path.
            if (!File.Exists(path)) throw new InvalidOperationException($"no screenshot at {path}");
            var image = RL.LoadImage(path);
            try { return From(image); }
            finally { RL.UnloadImage(image); }
        }

        public static unsafe Pixels From(Image image)
        {
            var colors = RL.LoadImageColors(image);
            try
            {
                // The colours are copied into a managed array because the native one is freed
                // below, and the object must outlive it.
                var copy = new Raylib_cs.Color[image.Width * image.Height];
                new ReadOnlySpan<Raylib_cs.Color>(colors, copy.Length).CopyTo(copy);
                return new Pixels(copy, image.Width);
            }
            finally
            {
                RL.UnloadImageColors(colors);
            }
        }

        /// <summary>Pixels whose red, green or blue differ by more than <paramref name="tolerance"/> shades.</summary>
        public long Mismatches(Pixels other, int tolerance)
        {
            // Pictures of different size have no matching pixels, so all count as wrong and the
            // figures show it, instead of an index error ending the run.
            if (other._colors.Length != _colors.Length) return _colors.Length;
            long bad = 0;
            for (var i = 0; i < _colors.Length; i++)
            {
                var a = _colors[i];
                var b = other._colors[i];
                // A pixel counts once however many channels differ. With a tolerance of 2, 100
                // against 102 passes and 100 against 103 counts.
                if (Math.Abs(a.R - b.R) > tolerance || Math.Abs(a.G - b.G) > tolerance || Math.Abs(a.B - b.B) > tolerance) bad++;
            }
            return bad;
        }
    }
}
