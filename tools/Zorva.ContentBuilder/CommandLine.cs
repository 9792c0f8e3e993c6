/*
 * Turns an argument list into one content command and its outcome into an exit code. Run takes the
 * first argument as the command and hands the rest to TryParse, which fills an option dictionary
 * without knowing the command; the case guards then check that the options the command cannot do
 * without are there. A build goes on to ContentBuilder, an update makes its archive first and then
 * passes through SignUpdate. Results go to output, warnings and errors to error, and failures
 * thrown by the work come back to Run.
 */
namespace Zorva.ContentBuilder;

/// <summary>
/// The command-line tool:
/// <code>
/// build  --content DIR --out DIR [--awb [PATH]] [--force]
/// update --build DIR --previous DIR|FILE --zip FILE [--awb]
///        [--sign-key FILE --content-version N --min-host VERSION [--manifest FILE]]
/// keygen --private FILE --public FILE
/// </code>
/// Exit codes: 0 done, 1 bad content (the message names the file), 2 bad command line.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Nothing ties this text to the lists in TryParse, so a new option has to be added in both.
    /// </summary>
    public const string Usage =
        "usage: Zorva.ContentBuilder build --content DIR --out DIR [--awb [PATH]] [--force]\n" +
        "       Zorva.ContentBuilder update --build DIR --previous DIR|FILE --zip FILE [--awb]\n" +
        "              [--sign-key FILE --content-version N --min-host VERSION [--manifest FILE]]\n" +
        "       Zorva.ContentBuilder keygen --private FILE --public FILE";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("no command given");
            error.WriteLine(Usage);
            return 2;
        }
        // Parsed before the command is looked at, so a misspelt option is reported ahead of an
        // unknown command.
        if (!TryParse(args.Skip(1).ToArray(), out var options, out var problem))
        {
            error.WriteLine(problem);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            // A guard that fails falls through to default, so "build --content a" without --out
            // gets the same message and exit code 2 as an unknown command. The guards also make
            // the ! marks sound: TryParse stores these options only with a value.
            switch (args[0])
            {
                case "build" when options.TryGetValue("content", out var content) && options.TryGetValue("out", out var outFolder):
                    return RunBuild(content!, outFolder!, options, output, error);
                case "update" when options.TryGetValue("build", out var build) && options.TryGetValue("previous", out var previous) && options.TryGetValue("zip", out var zip):
                    var result = UpdatePackage.Create(build!, previous!, zip!, options.ContainsKey("awb"));
                    // A vanished bundle is only a warning and leaves the exit code alone.
                    foreach (var g in result.Gone)
                    {
                        error.WriteLine($"warning: {g} is gone from the new build; an update cannot remove it");
                    }
                    output.WriteLine(result.ZipPath is null
                        ? "no bundle changed; no update archive written"
                        : $"{result.ZipPath}: {result.Included.Count} bundles ({string.Join(", ", result.Included)})");
                    // With no archive there is nothing to sign, so the signing options are not
                    // even checked.
                    return result.ZipPath is null ? 0 : SignUpdate(result.ZipPath, options, output, error);
                case "keygen" when options.TryGetValue("private", out var privateKey) && options.TryGetValue("public", out var publicKey):
                    UpdateManifestWriter.GenerateKey(privateKey!, publicKey!);
                    output.WriteLine($"key pair written: private {privateKey} (keep it out of the repository and the logs), public {publicKey}");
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
            // Missing files and folders raise subclasses of IOException, so they end here too, as
            // one line without a stack trace.
            error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Returns the exit code for the whole update. Without --sign-key an unsigned archive is a
    /// success, unless an option that only makes sense with a key was given.
    /// </summary>
    private static int SignUpdate(string zip, Dictionary<string, string?> options, TextWriter output, TextWriter error)
    {
        if (!options.TryGetValue("sign-key", out var keyPath))
        {
            if (options.ContainsKey("content-version") || options.ContainsKey("min-host") || options.ContainsKey("manifest"))
            {
                error.WriteLine("--content-version, --min-host and --manifest need --sign-key");
                return 2;
            }
            return 0;
        }
        // NumberStyles.None takes digits alone: "12" passes, while "-1", "+1", " 12" and "1,000"
        // fail, as does a number too large for a long.
        if (!options.TryGetValue("content-version", out var versionText) || !long.TryParse(versionText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version)
            || !options.TryGetValue("min-host", out var minHost))
        {
            error.WriteLine("--sign-key needs --content-version N (a whole number) and --min-host VERSION");
            return 2;
        }
        // Without --manifest the name comes from the archive: out/update.zip gives
        // out/update.manifest.
        var manifest = options.GetValueOrDefault("manifest") ?? Path.ChangeExtension(zip, ".manifest");
        // Disposed when the method ends, also when writing the manifest throws.
        using var key = UpdateManifestWriter.ReadPrivateKey(keyPath!);
        var files = UpdateManifestWriter.Write(zip, manifest, key, version, minHost!);
        output.WriteLine($"{manifest}: content {version}, host {minHost} or later, {files.Count} files, signed");
        return 0;
    }

    private static int RunBuild(string content, string outFolder, Dictionary<string, string?> options, TextWriter output, TextWriter error)
    {
        // --awb has three states: absent packs nothing, alone it is a key with a null value and
        // the options work out the default path, and with a path that path is used.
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
        // Removed bundles are not part of the total: 2 built, 5 unchanged and 1 removed print as
        // "7 bundles".
        output.WriteLine($"{result.BundleCount} bundles: {result.Built.Count} built, {result.Skipped.Count} unchanged, {result.Removed.Count} removed"
            + (result.ManifestWritten ? "; manifest written" : string.Empty)
            + (result.ArchiveWritten is { } a ? "; archive " + a : string.Empty));
        return 0;
    }

    /// <summary>
    /// On false, problem holds the message and options may be half filled. Names are
    /// case-sensitive, and a repeated option keeps its last value.
    /// </summary>
    private static bool TryParse(string[] args, out Dictionary<string, string?> options, out string problem)
    {
        options = new Dictionary<string, string?>(StringComparer.Ordinal);
        problem = string.Empty;
        string[] valued = ["content", "out", "build", "previous", "zip", "sign-key", "content-version", "min-host", "manifest", "private", "public"];
        string[] flags = ["force"];
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                problem = $"unexpected argument: {args[i]}";
                return false;
            }
            var name = args[i][2..];
            // A word starting with "--" is never taken as a value, so "--out --force" fails with
            // "--out needs a value", while "-x" would be accepted.
            var hasValue = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (valued.Contains(name))
            {
                if (!hasValue)
                {
                    problem = $"--{name} needs a value";
                    return false;
                }
                // Stepping i here keeps the loop from reading the value as an argument of its own.
                options[name] = args[++i];
            }
            else if (name == "awb")
            {
                // An optional path: --awb alone packs to the default place.
                options[name] = hasValue ? args[++i] : null;
            }
            else if (flags.Contains(name))
            {
                // The next word is not consumed, so "--force yes" fails on "yes" as an unexpected
                // argument.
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
