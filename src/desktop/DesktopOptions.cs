/*
 * Turns the command line into a settings object for the window host, or into one message for the
 * user. Parse walks the arguments once, splits each into a name and an optional value, and checks
 * the name against the host's own options and those declared through LaunchOptions; rules that
 * span several options run after the walk. Other parts must declare their options before Parse or
 * FullUsage runs, since both ask LaunchOptions at that moment. The caller gets either an object
 * and a null error, or null and a message.
 */
using System.Globalization;

namespace Mina.Desktop;

/// <summary>The command line of the window host. Options other parts of the game read are declared
/// by them (<see cref="LaunchOptions.Declare"/>) and reach them through <see cref="LaunchOptions"/>.</summary>
public sealed class DesktopOptions
{
    public string? Scene { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool FullScreen { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public long Frames { get; private set; }
    /// <summary>
    /// After a successful Parse this is non-null only together with Frames of at least 1 and a .png
    /// path whose folder existed at that time.
    /// </summary>
    public string? Screenshot { get; private set; }
    /// <summary>Seconds each frame moves the game on, whatever time really passed; null for real time.
    /// With a seed, a scripted run then shows the same picture at the same frame on any machine.</summary>
    public float? FrameTime { get; private set; }
    /// <summary>
    /// Parse rejects this together with Online, so a parsed object has at most one of the two set.
    /// </summary>
    public bool Offline { get; private set; }
    /// <summary>Behave as if the network were reachable whatever the machine says.</summary>
    public bool Online { get; private set; }
    public bool Mobile { get; private set; }
    public string? Prefs { get; private set; }
    /// <summary>Seed of the world's random source; a run with the same seed and input plays the same.</summary>
    public int Seed { get; private set; } = 1;
    public bool Mute { get; private set; }
    /// <summary>Log every key and mouse-button press and release the game sees.</summary>
    public bool LogInput { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Compile every shader, report, and quit (used by the tests).</summary>
    public bool CheckShaders { get; private set; }
    /// <summary>Every option as given: flags with "", options with their value.</summary>
    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// FullUsage looks for the "  --help " entry to place declared options, so that text must stay
    /// here exactly once. Defaults and limits are typed by hand and have to follow the initializers
    /// above and the checks in Parse.
    /// </summary>
    public const string Usage = """
        Usage: Mina.Desktop [options]
          --scene NAME        start in this scene (default: the first of the build list)
          --width N           window width in pixels (default 1280)
          --height N          window height in pixels (default 720)
          --fullscreen        start full screen
          --frames N          quit after N frames
          --screenshot PATH   save a PNG of the window at the last frame (needs --frames)
          --frame-time S      each frame moves the game on S seconds (0 < S <= 0.25), not real time
          --offline           behave as if the network were unreachable (F9 toggles in the window)
          --online            behave as if the network were reachable, whatever the machine says
          --mobile            behave as if on a phone
          --prefs PATH        preference file (default: $XDG_DATA_HOME/mina/prefs.json)
          --seed N            seed of the game's random chances (default 1)
          --mute              no sound
          --log-input         log every key and mouse-button press and release the game sees
          --check-shaders     compile every shader, print the result and quit
          --help              this text
        In the window: F3 shows or hides the frame rate, F9 toggles offline.
        """;

    public static string FullUsage()
    {
        var s = Usage.TrimEnd();
        // Each option goes in just before --help, which keeps them in declaration order. TrimEnd
        // drops the space an empty ValueName leaves; 22 is the column where descriptions start in
        // Usage ("  --scene NAME" is 14 characters, then 8 spaces).
        foreach (var d in LaunchOptions.Declarations)
            s = s.Replace("  --help ", $"  --{d.Name} {d.ValueName}".TrimEnd().PadRight(22) + d.Help + "\n  --help ");
        return s + "\n";
    }

    /// <summary>Parses the arguments; a bad one gives a message for the user and null.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // The length test turns away a bare "--", which would otherwise give an empty name.
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length == 2)
            {
                error = $"unexpected argument '{a}' (options start with --; see --help)";
                return null;
            }
            string name = a[2..];
            string? inline = null;
            int eq = name.IndexOf('=');
            // Only the first '=' splits, so "--prefs=a=b" gives the name "prefs" and the value
            // "a=b".
            if (eq >= 0) { inline = name[(eq + 1)..]; name = name[..eq]; }

            var declared = LaunchOptions.Declaration(name);
            // For an undeclared name, declared is null and both comparisons with TakesValue are
            // false, so it counts only if listed here. A new host option needs its name in one of
            // these two lists, a case in the switch and a line in Usage.
            bool takesValue = name is "scene" or "width" or "height" or "frames" or "screenshot" or "prefs" or "seed" or "frame-time" || declared?.TakesValue == true;
            bool isFlag = name is "fullscreen" or "offline" or "online" or "mobile" or "mute" or "log-input" or "help" or "check-shaders" || declared?.TakesValue == false;
            if (!takesValue && !isFlag)
            {
                error = $"unknown option '--{name}' (see --help)";
                return null;
            }
            string value = "";
            // A separate value may start with one dash, so "--seed -5" works; one starting with
            // "--" has to be written inline after '='. Taking the next argument advances i, so the
            // loop does not read it again as an option.
            if (takesValue)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else { error = $"option '--{name}' needs a value"; return null; }
                if (value.Length == 0) { error = $"option '--{name}' needs a value"; return null; }
            }
            else if (inline != null)
            {
                error = $"option '--{name}' takes no value";
                return null;
            }
            // A repeated option overwrites the earlier value, here and in its property. Declared
            // options have no case below and are kept only here.
            o.Values[name] = value;

            switch (name)
            {
                case "scene": o.Scene = value; break;
                case "width": if (!Int(name, value, 160, 8192, out int w, out error)) return null; o.Width = w; break;
                case "height": if (!Int(name, value, 120, 8192, out int h, out error)) return null; o.Height = h; break;
                // The minimum of 1 leaves 0 to mean "not given", which the screenshot check below
                // relies on.
                case "frames": if (!Int(name, value, 1, int.MaxValue, out int f, out error)) return null; o.Frames = f; break;
                case "screenshot": o.Screenshot = value; break;
                case "frame-time":
                    // Written as a negated range so that NaN, which fails every comparison, is
                    // rejected too.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float ft) || !(ft > 0f && ft <= 0.25f))
                    {
                        error = $"option '--frame-time' needs seconds above 0 and at most 0.25, not '{value}'";
                        return null;
                    }
                    o.FrameTime = ft;
                    break;
                case "prefs": o.Prefs = value; break;
                case "seed": if (!Int(name, value, int.MinValue, int.MaxValue, out int seed, out error)) return null; o.Seed = seed; break;
                case "fullscreen": o.FullScreen = true; break;
                case "offline": o.Offline = true; break;
                case "online": o.Online = true; break;
                case "mobile": o.Mobile = true; break;
                case "mute": o.Mute = true; break;
                case "log-input": o.LogInput = true; break;
                case "help": o.Help = true; break;
                case "check-shaders": o.CheckShaders = true; break;
            }
        }
        // Checked after the loop so that the order of the options does not matter.
        if (o.Offline && o.Online)
        {
            error = "--offline and --online contradict each other";
            return null;
        }
        if (o.Screenshot != null)
        {
            if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"screenshot '{o.Screenshot}' must be a .png file";
                return null;
            }
            // The full path is needed for a bare "shot.png": its own directory part is empty,
            // while the full path yields the current directory.
            string? dir = Path.GetDirectoryName(Path.GetFullPath(o.Screenshot));
            if (dir != null && !Directory.Exists(dir))
            {
                error = $"screenshot folder '{dir}' does not exist";
                return null;
            }
            if (o.Frames == 0)
            {
                error = "--screenshot is taken at the last frame, so it needs --frames N";
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Both bounds are inclusive. Success sets error to null, so Parse can pass its own error
    /// straight through.
    /// </summary>
    private static bool Int(string name, string value, int min, int max, out int result, out string? error)
    {
        error = null;
        // A number too large for int, such as 3000000000, fails here and gets the "whole number"
        // message, not the range one. The invariant culture makes parsing independent of the
        // machine's locale.
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out result))
        {
            error = $"option '--{name}' needs a whole number, not '{value}'";
            return false;
        }
        if (result < min || result > max)
        {
            error = $"option '--{name}' must be between {min} and {max}, not {result}";
            return false;
        }
        return true;
    }
}
