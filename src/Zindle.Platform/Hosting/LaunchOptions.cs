/*
 * Turns command-line arguments into one settings object, reading them left to right. Parse matches
 * each argument in a switch, and its local helpers either fetch the option's value or refuse one.
 * Values with a fixed form are checked on the spot, while paths and scene names are stored as
 * given. Bad input ends parsing with a UsageException, so no half-filled object is returned. When
 * an option is repeated, the last one wins.
 */
using System.Globalization;

namespace Zindle.Platform.Hosting;

/// <summary>What the command line asked for. Options that later features read are kept here too.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        Usage: Zindle [options]
          --settings FILE          build settings (default: zindle.settings.json beside the executable)
          --data-dir DIR           private storage directory
          --window WxH             first window size (default 1280x720)
          --fullscreen             start full screen
          --scene NAME             start on this scene instead of the first
          --headless               no window: the headless backend, real clock, same scenes
          --script FILE            play a script of UI steps, then exit 0 if every step held, else 1
          --screenshots DIR        where screenshot steps and F12 write PNG files
          --events FILE            JSON lines of what happened
          --stats FILE             on exit, frame-time statistics per scene
          --no-embedded-workspace  do not start the bundled workspace server
          --camera device|synthetic
          --web-login              read the browser-hosted login data from standard input
          --screen-dpi N           take N as the screen density
          --date YYYY-MM-DD        run with this local date
          --help                   this text
        """;

    /// <summary>
    /// Null in the nullable options means that the option was not given; Parse fills in no default
    /// for them.
    /// </summary>
    public string? SettingsFile { get; set; }
    public string? DataDir { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public string? Scene { get; set; }
    public bool Headless { get; set; }
    public string? ScriptFile { get; set; }
    public string? ScreenshotsDir { get; set; }
    public string? EventsFile { get; set; }
    public string? StatsFile { get; set; }
    public bool NoEmbeddedWorkspace { get; set; }

    /// <summary>"device" or "synthetic"; null lets the game choose.</summary>
    public string? Camera { get; set; }

    public bool WebLogin { get; set; }
    public float? ScreenDpi { get; set; }
    public DateOnly? Date { get; set; }
    public bool Help { get; set; }

    /// <summary>Reads the options; throws <see cref="UsageException"/> for anything it does not know or cannot read.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            // Splits at the first equals sign only, so --events=a=b gives the value "a=b". Short
            // options such as -h are not split.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Returns the inline value, even an empty one, or else takes the next argument. Call
            // it once per option, because the second form moves the loop's index.
            string Value()
            {
                if (inline != null) return inline;
                // A following argument that starts with two dashes counts as the next option, so
                // such a value must be written inline, as in --scene=--name. A single dash is
                // accepted as the start of a value.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value.");
                // Advancing i here keeps the loop from reading the value again as an option.
                return args[++i];
            }
            // Switches call this first, so that --headless=false is an error instead of turning
            // headless on.
            void NoValue()
            {
                if (inline != null) throw new UsageException($"{arg} takes no value.");
            }

            switch (arg)
            {
                case "--settings": o.SettingsFile = Value(); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--window": (o.WindowWidth, o.WindowHeight) = ParseSize(Value()); break;
                case "--fullscreen": NoValue(); o.Fullscreen = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--headless": NoValue(); o.Headless = true; break;
                case "--script": o.ScriptFile = Value(); break;
                case "--screenshots": o.ScreenshotsDir = Value(); break;
                case "--events": o.EventsFile = Value(); break;
                case "--stats": o.StatsFile = Value(); break;
                case "--no-embedded-workspace": NoValue(); o.NoEmbeddedWorkspace = true; break;
                case "--camera":
                    o.Camera = Value();
                    // The comparison is case-sensitive, so "Device" is refused.
                    if (o.Camera is not ("device" or "synthetic")) throw new UsageException("--camera takes device or synthetic.");
                    break;
                case "--web-login": NoValue(); o.WebLogin = true; break;
                case "--screen-dpi":
                    // The negated comparison also rejects NaN, which dpi <= 0 would let through.
                    // Exponents are allowed: 1e2 gives 100, while 1e39 overflows a float to
                    // infinity and is refused. The invariant culture keeps the point as decimal
                    // separator on every machine.
                    if (!float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) || !(dpi > 0) || float.IsInfinity(dpi))
                        throw new UsageException("--screen-dpi takes a positive number.");
                    o.ScreenDpi = dpi;
                    break;
                case "--date":
                    // The exact format requires leading zeros in month and day, and impossible
                    // calendar days fail too.
                    if (!DateOnly.TryParseExact(Value(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        throw new UsageException("--date takes a date as YYYY-MM-DD.");
                    o.Date = date;
                    break;
                case "--help" or "-h": o.Help = true; break;
                // Value() has not run on this path, so args[i] is still the option as typed,
                // including any inline part that was cut from arg.
                default: throw new UsageException($"Unknown option: {args[i]}");
            }
        }
        return o;
    }

    /// <summary>
    /// Reads a size such as "1280X720" into (1280, 720); lowercasing first lets either case of the
    /// separator work.
    /// </summary>
    private static (int, int) ParseSize(string s)
    {
        var parts = s.ToLowerInvariant().Split('x');
        // NumberStyles.None admits digits only, so signs and spaces fail, as does a third part in
        // "800x600x2". Both limits are inclusive: 320x240 passes and 319x240 does not, and neither
        // side may exceed 16384.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 320 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        throw new UsageException("--window takes WIDTHxHEIGHT, at least 320x240 (for example 1280x720).");
    }
}
