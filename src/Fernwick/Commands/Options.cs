using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Fernwick.Commands;

/// <summary>Options with this tool's own checks and messages, shared by the commands.</summary>
public static class Options
{
    /// <summary>An option with one value, checked by <paramref name="parse"/> (null: refused with <paramref name="refusal"/>).</summary>
    public static Option<T> Single<T>(string name, string helpName, Func<string, T?> parse, Func<string, string> refusal)
    {
        var option = new Option<T>(name) { HelpName = helpName, Arity = ArgumentArity.ExactlyOne };
        option.CustomParser = r => ParseOne(r, name, parse, refusal);
        return option;
    }

    static T? ParseOne<T>(ArgumentResult r, string name, Func<string, T?> parse, Func<string, string> refusal)
    {
        if (r.Tokens.Count > 1)
        {
            r.AddError($"option {name} is given twice.");
            return default;
        }
        if (r.Tokens.Count == 0) return default;
        var text = r.Tokens[0].Value;
        var value = parse(text);
        if (value is null) r.AddError(refusal(text));
        return value;
    }

    /// <summary>A text that must not be blank (a file or a folder).</summary>
    public static Option<string> Path(string name, string helpName, string what) =>
        Single<string>(name, helpName, text => string.IsNullOrWhiteSpace(text) ? null : text, _ => $"option {name} needs {what}.");

    /// <summary>A flag: no value.</summary>
    public static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Option<int?> WholeNumber(string name, string helpName, int min, int max, Func<string, string> refusal) =>
        Single<int?>(name, helpName,
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max ? n : null,
            refusal);

    /// <summary>
    /// The data folder option: a folder that exists or can be made. Naming a file is refused here,
    /// where the mistake can be told, rather than failing later halfway through a run.
    /// </summary>
    public static Option<string> DataDir() =>
        Single<string>("--data-dir", "DIR", text => DataDirProblem(text) is null ? text : null, text => DataDirProblem(text)!);

    static string? DataDirProblem(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "option --data-dir needs a folder.";
        if (File.Exists(text)) return $"--data-dir names a file, not a folder: {text}";
        try
        {
            // A file higher up leaves no way to make the folder.
            for (var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(text)); folder is not null; folder = System.IO.Path.GetDirectoryName(folder))
                if (File.Exists(folder)) return $"--data-dir: {folder} is a file, so {text} cannot be a folder.";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--data-dir: '{text}' is not a valid folder path: {e.Message}";
        }
        return null;
    }

    /// <summary>The simulated display cut-out; its value is the answer text the desktop bridge gives.</summary>
    public static Option<string> Notch() =>
        Single<string>(Host.NotchSimulation.OptionName, "CUTOUT", Host.NotchSimulation.ToJson, Host.NotchSimulation.Refusal);

    /// <summary>
    /// The update server's base URL, repeatable: an absolute http or https URL without query or
    /// fragment, given "/" at the end when it lacks one (the host appends file paths to it).
    /// </summary>
    public static Option<string[]> WebUrl()
    {
        var option = new Option<string[]>("--web-url")
        {
            HelpName = "URL",
            Arity = ArgumentArity.OneOrMore,
            AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = r =>
        {
            var urls = new List<string>();
            foreach (var token in r.Tokens)
            {
                if (WebUrlProblem(token.Value) is { } problem)
                {
                    r.AddError(problem);
                    return [];
                }
                urls.Add(token.Value.EndsWith('/') ? token.Value : token.Value + "/");
            }
            return [.. urls];
        };
        return option;
    }

    /// <summary>Why a text is no update server base URL, or null.</summary>
    public static string? WebUrlProblem(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"--web-url takes an http or https URL such as http://127.0.0.1:8765/, not '{text}'.";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || text.Contains('?') || text.Contains('#'))
            return $"--web-url takes a base URL without query or fragment (file paths are appended to it), not '{text}'.";
        return null;
    }

    /// <summary>A file to write whose folder must exist (no folders are made for a mistyped path).</summary>
    public static Option<string> OutputFile(string name, string helpName) =>
        Single<string>(name, helpName, text => OutputFileProblem(name, text) is null ? text : null, text => OutputFileProblem(name, text)!);

    static string? OutputFileProblem(string name, string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return $"option {name} needs a file.";
        if (Directory.Exists(text)) return $"{name} names a folder, not a file: {text}";
        string? folder;
        try { folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(text)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"{name}: '{text}' is not a valid file path: {e.Message}";
        }
        return folder is null || Directory.Exists(folder) ? null : $"{name}: the folder {folder} does not exist.";
    }

    /// <summary>The script's own arguments: everything after its file, untouched (options included;
    /// see <see cref="CliCommand.ScriptFileGivenBy"/>).</summary>
    public static Argument<string[]> ScriptArguments() => new("ARGS") { Arity = ArgumentArity.ZeroOrMore };
}
