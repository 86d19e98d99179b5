using System.Globalization;

namespace Core;

/// <summary>
/// The development switch that stops a boot routine after a number of steps: a file "cnt.txt"
/// in the data directory holding a decimal count.
/// </summary>
internal static class StepLimit
{
    public const int Default = 200;
    public const string FileName = "cnt.txt";

    /// <summary>The limit for a routine; a file that is not a number throws.</summary>
    public static int Read(string dataRoot)
    {
        string path = Path.Combine(dataRoot, FileName);
        if (!File.Exists(path))
        {
            return Default;
        }

        return int.Parse(File.ReadAllText(path), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
