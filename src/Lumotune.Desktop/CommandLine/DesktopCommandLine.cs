/*
 * Turns the raw arguments into a checked DesktopOptions or a single line of error text. The option
 * objects serve twice: the constructor registers them on the root command, and Validate uses the
 * same instances as keys to read the parsed values. Parse lets the library handle syntax first,
 * then help, and only then applies the rules the library does not know, such as ranges and options
 * that exclude or need each other. DesktopProgram acts on the Result: it prints help through the
 * kept ParseResult, reports the error, or starts up with the options.
 */
using System.CommandLine;
using System.Globalization;

namespace Lumotune.Desktop.CommandLine;

/// <summary>
/// The executable's options. Parsing never throws: a bad option comes back as one line of text for
/// standard error.
/// </summary>
public sealed class DesktopCommandLine
{
    private readonly Option<string> dataDir = new("--data-dir")
    {
        Description = "Keep persistent data and the download cache under DIR instead of the XDG folders",
        HelpName = "DIR",
    };

    /// <summary>
    /// Nullable, so that leaving the option out (null, no limit) stays distinct from an explicit 0,
    /// which is accepted.
    /// </summary>
    private readonly Option<double?> exitAfter = new("--exit-after")
    {
        Description = "Close after SECONDS (for automation)",
        HelpName = "SECONDS",
    };

    private readonly Option<string> screenshot = new("--screenshot")
    {
        Description = "Save the window's last frame as a PNG to FILE just before exiting",
        HelpName = "FILE",
    };

    /// <summary>
    /// Not refused together with --play or --stage: DesktopProgram looks at the chart test first,
    /// so that one runs.
    /// </summary>
    private readonly Option<bool> showcase = new("--showcase") { Description = "Open the gallery of the engine's widgets" };

    private readonly Option<string> language = new("--lang")
    {
        Description = "Use the language CODE (en, ja, ko, zh-TW, es, pt, de, fr, it) instead of the system's",
        HelpName = "CODE",
    };

    private readonly Option<bool> overlay = new("--overlay") { Description = "Show the performance overlay from the start (F3 shows and hides it)" };

    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window or sound, on a fixed 1 ms step" };

    /// <summary>
    /// Each --set takes one pair: "--set A=1 --set B=2" gives two, while in "--set A=1 B=2" the
    /// second is a stray argument and a parse error.
    /// </summary>
    private readonly Option<string[]> set = new("--set")
    {
        Description = "Override a setting, e.g. --set Network:ApiHost=http://127.0.0.1:5000 (repeatable)",
        HelpName = "KEY=VALUE",
        AllowMultipleArgumentsPerToken = false,
    };

    private readonly Option<string> play = new("--play") { Description = "Play the stage source folder DIR (chart testing)", HelpName = "DIR" };

    private readonly Option<string> stage = new("--stage")
    {
        Description = "Play the catalogue stage SID through downloading and loading (a tester's shortcut)",
        HelpName = "SID",
    };

    private readonly Option<string> report = new("--report") { Description = "With --play or --stage: write the play report to FILE", HelpName = "FILE" };

    private readonly Option<bool> autoplay = new("--autoplay") { Description = "With --play or --stage: hit every note automatically" };

    private readonly Option<string> inputScript = new("--input-script")
    {
        Description = "With --play or --stage: feed the scripted input in FILE instead of the keyboard and mouse",
        HelpName = "FILE",
    };

    private readonly Option<string> openUrl = new("--open-url")
    {
        Description = "Open the game as the notification with this \"local:\" LINK does (a notification's launch)",
        HelpName = "LINK",
    };

    private readonly Option<bool> version = new("--version") { Description = "Print the version and the content version, then exit" };

    public DesktopCommandLine()
    {
        Root = new RootCommand("Lumotune: a four-lane rhythm game.");

        // The built-in version option prints the assembly version alone; ours adds the content version.
        foreach (var builtIn in Root.Options.OfType<VersionOption>().ToList())
        {
            // ToList copies the matches first, because removing from Root.Options while
            // enumerating it would fail.
            Root.Options.Remove(builtIn);
        }

        foreach (var option in new Option[] { dataDir, exitAfter, screenshot, showcase, language, overlay, headless, set, play, stage, report, autoplay, inputScript, openUrl, version })
        {
            Root.Options.Add(option);
        }
    }

    public RootCommand Root { get; }

    /// <summary>The outcome of parsing: options, a request for help, or an error line.</summary>
    public sealed record Result(DesktopOptions? Options, bool HelpRequested, string? Error, ParseResult Parse);

    /// <summary>
    /// Exactly one outcome is set: options, help or error. The ParseResult goes along in all three,
    /// since the caller needs it to print the help.
    /// </summary>
    public Result Parse(IReadOnlyList<string> args)
    {
        var parse = Root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            // Only the first syntax error is reported, to keep to one line.
            return new Result(null, false, parse.Errors[0].Message, parse);
        }

        if (parse.Action is System.CommandLine.Help.HelpAction)
        {
            return new Result(null, true, null, parse);
        }

        var error = Validate(parse, out var options);
        // After a failed check the out value is just defaults, so it is dropped and the caller
        // sees null.
        return new Result(error is null ? options : null, false, error, parse);
    }

    /// <summary>
    /// Returns null when all is well, otherwise the message of the first check that fails. It runs
    /// for --version too, so a bad value beside it is still an error.
    /// </summary>
    private string? Validate(ParseResult parse, out DesktopOptions options)
    {
        options = new DesktopOptions();
        var seconds = parse.GetValue(exitAfter);
        // NaN needs its own test because NaN < 0 is false.
        if (seconds is { } s && (double.IsNaN(s) || double.IsInfinity(s) || s < 0))
        {
            return "--exit-after needs a number of seconds that is 0 or more";
        }

        var overrides = new List<KeyValuePair<string, string?>>();
        foreach (var pair in parse.GetValue(set) ?? [])
        {
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first '=', so "A=b=c" gives key "A" and value "b=c", and "A=" gives an
            // empty value. No '=' (-1) or a leading one (0) leaves no key and is refused.
            if (equals <= 0)
            {
                return $"--set needs KEY=VALUE, not \"{pair}\"";
            }

            overrides.Add(new(pair[..equals].Trim(), pair[(equals + 1)..]));
        }

        var lang = parse.GetValue(language);
        if (lang is not null && !IsLanguageTag(lang))
        {
            return $"--lang needs a language code such as en, ja or pt-BR, not \"{lang}\"";
        }

        var playDir = parse.GetValue(play);
        var stageSid = parse.GetValue(stage);
        ChartTestOptions? chartTest = null;
        if (playDir is not null && stageSid is not null)
        {
            return "--play and --stage cannot be used together";
        }

        if (stageSid is not null && !IsStageId(stageSid))
        {
            return $"--stage needs a stage id of letters, digits, '-' and '_', not \"{stageSid}\"";
        }

        if (playDir is not null || stageSid is not null)
        {
            if (playDir is not null && string.IsNullOrWhiteSpace(playDir))
            {
                return "--play needs a stage folder";
            }

            // With --stage alone the required PlayDirectory is empty and StageSid tells what to
            // play.
            chartTest = new ChartTestOptions
            {
                PlayDirectory = playDir ?? "",
                StageSid = stageSid,
                ReportPath = parse.GetValue(report),
                Autoplay = parse.GetValue(autoplay),
                InputScriptPath = parse.GetValue(inputScript),
            };
        }
        else if (Given(parse, report) || Given(parse, autoplay) || Given(parse, inputScript))
        {
            // Goes by whether the option was typed, not by its value: "--autoplay false" without
            // --play or --stage is refused too.
            return "--report, --autoplay and --input-script only go with --play or --stage";
        }

        if (chartTest is { Autoplay: true, InputScriptPath: not null })
        {
            return "--autoplay and --input-script cannot be used together";
        }

        var dir = parse.GetValue(dataDir);
        // Null means not given and lets DesktopProgram fall back to the configured folder; a blank
        // value would take precedence over that setting, so it is refused here.
        if (dir is not null && string.IsNullOrWhiteSpace(dir))
        {
            return "--data-dir needs a folder";
        }

        var shot = parse.GetValue(screenshot);
        if (shot is not null && string.IsNullOrWhiteSpace(shot))
        {
            return "--screenshot needs a file name";
        }

        var link = parse.GetValue(openUrl);
        if (link is not null && !Game.Platform.Push.OpenUrlManager.IsLocalUrl(link))
        {
            return "--open-url needs a \"local:\" link without spaces or control characters, at most "
                + Game.Platform.Push.OpenUrlManager.MaxUrlLength + " characters long";
        }

        options = new DesktopOptions
        {
            OpenUrl = link,
            DataDir = dir,
            ExitAfterSeconds = seconds,
            ScreenshotPath = shot,
            Showcase = parse.GetValue(showcase),
            Language = lang,
            Headless = parse.GetValue(headless),
            Overlay = parse.GetValue(overlay),
            ChartTest = chartTest,
            SettingOverrides = overrides,
            Version = parse.GetValue(version),
        };
        return null;
    }

    /// <summary>
    /// A switch left out can still have a result holding its default, marked Implicit, so a null
    /// test alone would not show that the user typed it.
    /// </summary>
    private static bool Given(ParseResult parse, Option option) => parse.GetResult(option) is { Implicit: false };

    /// <summary>
    /// ASCII only, 1 to 64 characters: "my-stage_01" passes, while "a/b" and "a.b" do not.
    /// </summary>
    private static bool IsStageId(string sid) =>
        sid.Length is > 0 and <= 64 && sid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>
    /// Accepts what the runtime takes as a culture name, not just the codes listed in the help. '_'
    /// becomes '-' for the lookup only: "pt_BR" is tested as "pt-BR" but passed on as typed.
    /// </summary>
    private static bool IsLanguageTag(string tag)
    {
        if (tag.Length is < 2 or > 35 || !tag.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            return false;
        }

        try
        {
            _ = CultureInfo.GetCultureInfo(tag.Replace('_', '-'));
            return true;
        }
        catch (CultureNotFoundException)
        {
            return false;
        }
    }
}
