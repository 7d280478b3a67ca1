/*
 * Turns the process arguments into one options object that Main reads before it starts anything
 * else. Parse makes a single pass from left to right, matching each argument in a switch, while
 * its local functions fetch and check the values. They share the loop index and the Error
 * property: taking a value can move the index, and setting Error ends the loop. Main looks at Help
 * first, then Error, and only then hands the object to the start-up work and the window.
 */
using System.Globalization;
using Roofline.Game.Kit;

namespace Roofline.Desktop;

/// <summary>What the command line asked for. <see cref="Parse"/> never throws: a bad option becomes <see cref="Error"/>.</summary>
public sealed class DesktopOptions
{
    public string? Scene { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>Frames drawn before the screenshot is written (with --screenshot).</summary>
    public int Frames { get; private set; } = 60;
    /// <summary>Overrides the display's frame rate; 0 draws as fast as it can.</summary>
    public int? Fps { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Keeps a window even where the game would go full screen (the window is the default on desktop).</summary>
    public bool Windowed { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool NoVsync { get; private set; }
    public bool Msaa { get; private set; }
    public bool Help { get; private set; }
    public float? TiltSensitivity { get; private set; }
    /// <summary>
    /// Null means the option was absent, which keeps that apart from an explicit 0; no default is
    /// filled in here.
    /// </summary>
    public float? DeadZone { get; private set; }
    public bool? MouseTilt { get; private set; }
    /// <summary>The kit server asked for with --kit-url (an address, or off); null: the variable or the embedded server decides.</summary>
    public KitLinks? Kit { get; private set; }
    /// <summary>A development run: the debug keys and the kit's development-only log lines.</summary>
    public bool Dev { get; private set; }
    public string? Error { get; private set; }

    /// <summary>
    /// The defaults quoted here are plain text: change them together with the property initialisers
    /// (60 frames, 1280x720) and the ranges passed in the switch.
    /// </summary>
    public const string Usage =
        "usage: Roofline [options]\n" +
        "  --scene NAME           start in this scene (default: the first one)\n" +
        "  --screenshot FILE      draw --frames frames, write the last one as a PNG and exit\n" +
        "  --frames N             frames to draw before the screenshot (default 60)\n" +
        "  --fps N                frame rate cap instead of the display's rate (30 saves power, 0 = uncapped)\n" +
        "  --no-vsync             do not wait for the display's refresh\n" +
        "  --msaa                 smooth edges (4x multisampling; costly without a GPU)\n" +
        "  --data-dir DIR         folder for saved progress and settings (also ROOFLINE_DATA_DIR)\n" +
        "  --width N, --height N  window size (default 1280x720)\n" +
        "  --windowed             start in a window (default)\n" +
        "  --fullscreen           start full screen (F11 toggles)\n" +
        "  --tilt-sensitivity X   keyboard/gamepad/mouse tilt strength (default 1)\n" +
        "  --dead-zone X          gamepad stick dead zone, 0..0.9 (default 0.2)\n" +
        "  --mouse-tilt           steer by the mouse's place across the window\n" +
        "  --kit-url URL          the promotion kit's server (also ROOFLINE_KIT_URL); off: none\n" +
        "  --dev                  development run: debug keys (G double coins, F magnet) and extra log lines\n" +
        "  --help                 this text";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count && o.Error == null; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so a value may contain more of them. "--fps=30" has eq
            // = 5 and becomes "--fps" with "30"; "--=x" has eq = 2, stays whole and ends as an
            // unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            // A null result means Error has just been set, so callers need not report it again.
            string? Value()
            {
                if (inline != null) return inline;
                // The ++i consumes the value so that the loop does not read it as an option. "-5"
                // is accepted as a value here, but one that starts with "--" must be given in the
                // "=" form.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                o.Error = $"{a} needs a value";
                return null;
            }
            int? Int(int min, int max)
            {
                var v = Value();
                if (v == null) return null;
                // Both bounds are inclusive: "--frames 0" fails against 1 to 100000.
                if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                o.Error = $"{a} wants a whole number from {min} to {max}, not '{v}'";
                return null;
            }
            float? Float(float min, float max)
            {
                var v = Value();
                if (v == null) return null;
                // The invariant culture makes "0.2" parse alike under every locale. NaN parses,
                // but fails both comparisons and so is refused.
                if (float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f >= min && f <= max) return f;
                o.Error = $"{a} wants a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{v}'";
                return null;
            }

            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                // Int returns null only after setting Error; the fallback just keeps the
                // non-nullable property at its old value.
                case "--frames": o.Frames = Int(1, 100000) ?? o.Frames; break;
                case "--fps": o.Fps = Int(0, 1000); break;
                case "--no-vsync": o.NoVsync = true; break;
                case "--msaa": o.Msaa = true; break;
                // The folder is not stored, yet Value must still be called: it steps past the
                // name, which would otherwise be reported as an unknown option.
                case "--data-dir":
                    // resolved by DataFolder, which also reads the variable; an empty name must not mean "the usual folder"
                    if (Value() is string dir && string.IsNullOrWhiteSpace(dir)) o.Error = "--data-dir was given an empty folder name";
                    break;
                case "--width": o.Width = Int(160, 16384) ?? o.Width; break;
                case "--height": o.Height = Int(120, 16384) ?? o.Height; break;
                // Each of the two clears the other, so the last one given wins and both are never
                // true together.
                case "--windowed": o.Windowed = true; o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; o.Windowed = false; break;
                case "--tilt-sensitivity": o.TiltSensitivity = Float(0.05f, 10f); break;
                case "--dead-zone": o.DeadZone = Float(0f, 0.9f); break;
                case "--mouse-tilt": o.MouseTilt = true; break;
                case "--kit-url":
                    var kit = Value();
                    // On null, Value has already set Error, and assigning kitError would overwrite
                    // it.
                    if (kit != null) { o.Kit = KitLinks.Parse(kit, out var kitError); o.Error = kitError; }
                    break;
                case "--dev": o.Dev = true; break;
                // Does not end the loop: "--help --bogus" sets both Help and Error, and Main
                // prints the usage; "--bogus --help" stops before Help is set.
                case "--help": case "-h": o.Help = true; break;
                // Quotes args[i] rather than a, so the message shows the argument as typed, with
                // any "=value" part.
                default: o.Error = $"unknown option '{args[i]}'"; break;
            }
        }
        // After an error the object still holds the options read before it, so check Error before
        // using the rest.
        return o;
    }
}
