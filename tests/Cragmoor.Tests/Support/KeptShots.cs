namespace Cragmoor.Tests.Support;

/// <summary>CRAGMOOR_TEST_SHOTS=DIR keeps a test's pictures, to look at them as a player would.</summary>
public static class KeptShots
{
    /// <summary>Copies the folder's PNG files to the kept-shots folder, if one is set, each name after the prefix.</summary>
    public static void Keep(string folder, string prefix)
    {
        if (Environment.GetEnvironmentVariable("CRAGMOOR_TEST_SHOTS") is not { Length: > 0 } keep) return;
        Directory.CreateDirectory(keep);
        foreach (var png in Directory.GetFiles(folder, "*.png")) File.Copy(png, Path.Combine(keep, prefix + Path.GetFileName(png)), true);
    }
}
