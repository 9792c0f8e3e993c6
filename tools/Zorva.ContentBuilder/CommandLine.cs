namespace Zorva.ContentBuilder;

/// <summary>
/// The command-line tool:
/// <code>
/// build  --content DIR --out DIR [--awb [PATH]] [--force]
/// update --build DIR --previous DIR|FILE --zip FILE [--awb]
/// </code>
/// Exit codes: 0 done, 1 bad content (the message names the file), 2 bad command line.
/// </summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Zorva.ContentBuilder build --content DIR --out DIR [--awb [PATH]] [--force]\n" +
        "       Zorva.ContentBuilder update --build DIR --previous DIR|FILE --zip FILE [--awb]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("no command given");
            error.WriteLine(Usage);
            return 2;
        }
        if (!TryParse(args.Skip(1).ToArray(), out var options, out var problem))
        {
            error.WriteLine(problem);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            switch (args[0])
            {
                case "build" when options.TryGetValue("content", out var content) && options.TryGetValue("out", out var outFolder):
                    return RunBuild(content!, outFolder!, options, output, error);
                case "update" when options.TryGetValue("build", out var build) && options.TryGetValue("previous", out var previous) && options.TryGetValue("zip", out var zip):
                    var result = UpdatePackage.Create(build!, previous!, zip!, options.ContainsKey("awb"));
                    foreach (var g in result.Gone)
                    {
                        error.WriteLine($"warning: {g} is gone from the new build; an update cannot remove it");
                    }
                    output.WriteLine(result.ZipPath is null
                        ? "no bundle changed; no update archive written"
                        : $"{result.ZipPath}: {result.Included.Count} bundles ({string.Join(", ", result.Included)})");
                    return 0;
                default:
                    error.WriteLine($"unknown command or missing options: {args[0]}");
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ContentBuildException e)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private static int RunBuild(string content, string outFolder, Dictionary<string, string?> options, TextWriter output, TextWriter error)
    {
        var result = ContentBuilder.Build(new ContentBuildOptions(content, outFolder)
        {
            PackArchive = options.ContainsKey("awb"),
            ArchivePath = options.GetValueOrDefault("awb"),
            Force = options.ContainsKey("force"),
        });
        foreach (var w in result.Warnings)
        {
            error.WriteLine("warning: " + w);
        }
        output.WriteLine($"{result.BundleCount} bundles: {result.Built.Count} built, {result.Skipped.Count} unchanged, {result.Removed.Count} removed"
            + (result.ManifestWritten ? "; manifest written" : string.Empty)
            + (result.ArchiveWritten is { } a ? "; archive " + a : string.Empty));
        return 0;
    }

    private static bool TryParse(string[] args, out Dictionary<string, string?> options, out string problem)
    {
        options = new Dictionary<string, string?>(StringComparer.Ordinal);
        problem = string.Empty;
        string[] valued = ["content", "out", "build", "previous", "zip"];
        string[] flags = ["force"];
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"unexpected argument: {args[i]}";
                return false;
            }
            var name = args[i][2..];
            var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (valued.Contains(name))
            {
                if (!hasValue)
                {
                    problem = $"--{name} needs a value";
                    return false;
                }
                options[name] = args[++i];
            }
            else if (name == "awb")
            {
                // An optional path: --awb alone packs to the default place.
                options[name] = hasValue ? args[++i] : null;
            }
            else if (flags.Contains(name))
            {
                options[name] = null;
            }
            else
            {
                problem = $"unknown option: --{name}";
                return false;
            }
        }
        return true;
    }
}
