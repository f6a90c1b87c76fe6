namespace Cragmoor.Tests.Support;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>With create false only the name is fresh, for a test that lets the code under test make the folder.</summary>
    public TempFolder(bool create = true)
    {
        Path = FreshPath();
        if (create) Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, "prefs.json");

    /// <summary>
    /// A whole number as the store file on disk holds it, read straight from the file as the next start would
    /// (a second store on the same path would tidy up a live one's temp file); null when the file or key is missing.
    /// </summary>
    public int? StoredInt(string key)
    {
        try
        {
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(StoreFile));
            return json.RootElement.GetProperty("ints").TryGetProperty(key, out var value) ? value.GetInt32() : null;
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>A folder name no other test uses, under the system's temporary folder; nothing is made there.</summary>
    public static string FreshPath() => System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"cragmoor-test-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // A game process that has only just exited may still be letting go of its files; what stays is in the temporary folder.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
