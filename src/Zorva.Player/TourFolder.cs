using System.Text.RegularExpressions;

namespace Zorva.Player;

/// <summary>
/// Where a tour keeps its screens: FOLDER/NN-name.png (or .txt for a headless run's render
/// lists). Files of an earlier tour (that pattern only) are removed first, so the folder holds
/// exactly this tour's screens.
/// </summary>
public sealed partial class TourFolder
{
    private readonly string extension;

    public TourFolder(string path, bool pictures)
    {
        Path = System.IO.Path.GetFullPath(path);
        extension = pictures ? ".png" : ".txt";
    }

    public string Path { get; }

    /// <summary>Screens saved so far.</summary>
    public int Saved { get; private set; }

    /// <summary>Creates the folder and removes an earlier tour's screens; false (logged) when it cannot.</summary>
    public bool Prepare()
    {
        try
        {
            Directory.CreateDirectory(Path);
            foreach (var file in Directory.EnumerateFiles(Path))
            {
                if (EarlierScreen().IsMatch(System.IO.Path.GetFileName(file)))
                {
                    File.Delete(file);
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The tour folder {0} cannot be used: {1}", Path, e.Message);
            return false;
        }
    }

    /// <summary>The file a step's screen goes to; null when the step saves none.</summary>
    public string? FileOf(TourStep step) => step.ShotName is { } name ? System.IO.Path.Combine(Path, name + extension) : null;

    /// <summary>Saves the step's screen with <paramref name="write"/> (given the file); false when that failed.</summary>
    public bool Save(TourStep step, Func<string, bool> write)
    {
        if (FileOf(step) is not { } file)
        {
            return true;
        }
        if (!write(file))
        {
            return false;
        }
        Saved++;
        return true;
    }

    [GeneratedRegex(@"^\d\d-[A-Za-z0-9-]+\.(png|txt)$")]
    private static partial Regex EarlierScreen();
}
