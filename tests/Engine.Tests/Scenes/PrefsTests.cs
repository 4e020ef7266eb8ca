/*
 * Checks the integer preference store against its file in the data folder: values survive a
 * reload, the bytes match a sorted JSON object, and a damaged or blocked file gives an empty
 * store. Each test gets its own folder from SceneFixture and works on the static Prefs class.
 * Reload plays the part of a restart by reading the file anew.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public class PrefsTests
{
    [Fact]
    public void Values_PersistAcrossReloads()
    {
        using var f = new SceneFixture();
        Assert.Equal(0, Prefs.GetInt("IsNovice"));
        Prefs.SetInt("IsNovice", 1);
        Prefs.SetInt("FailAmount", 3);
        Prefs.DeleteKey("FailAmount");
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("IsNovice"));
        Assert.False(Prefs.HasKey("FailAmount"));
        Assert.True(File.Exists(Path.Combine(f.Data, Prefs.FileName)));
    }

    [Fact]
    public void File_IsTheSortedStoreAsTheSerializerWritesIt()
    {
        using var f = new SceneFixture();
        var store = new Dictionary<string, int> { ["b"] = 2, ["A"] = -1, ["a\"<&"] = 3, ["键名"] = int.MaxValue, ["Z9"] = 0, [""] = 7 };
        // Save is not called, so each SetInt must reach the file by itself for the bytes below to
        // match.
        foreach (var (k, v) in store) Prefs.SetInt(k, v);

        // Ordinal order puts capitals first: A and Z9 come before a and b. Comparing bytes also
        // pins down how quotes, markup characters and non-Latin letters are escaped.
        var expected = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(store, StringComparer.Ordinal));
        Assert.Equal(expected, File.ReadAllBytes(Path.Combine(f.Data, Prefs.FileName)));
        Prefs.Reload();
        Assert.All(store, kv => Assert.Equal(kv.Value, Prefs.GetInt(kv.Key)));
    }

    /// <summary>
    /// The cases are broken JSON, a string where an integer belongs, and valid JSON that is no
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"IsNovice\": \"yes\"}")]
    [InlineData("null")]
    public void DamagedFile_IsLoggedKeptAside_AndTheStoreStartsEmpty(string damaged)
    {
        using var f = new SceneFixture();
        var file = Path.Combine(f.Data, Prefs.FileName);
        File.WriteAllText(file, damaged);
        Prefs.Reload();
        Assert.Equal(0, Prefs.GetInt("IsNovice"));
        Assert.False(Prefs.HasKey("IsNovice"));
        Assert.Contains(f.Errors, e => e.Contains("preferences file damaged") && e.Contains(file));
        Assert.Equal(damaged, File.ReadAllText(file + ".bad"));

        // Writing a new file must leave the .bad copy as it was.
        Prefs.SetInt("IsNovice", 1);
        Prefs.Reload();
        Assert.Equal(1, Prefs.GetInt("IsNovice"));
        Assert.Equal(damaged, File.ReadAllText(file + ".bad"));
    }
}

public class PrefsLeftoverTests
{
    [Fact]
    public void LeftoverTemporaryFile_IsRemoved_AndAFolderInPlaceOfTheFileStartsEmpty()
    {
        using var f = new SceneFixture();
        var file = Path.Combine(f.Data, Prefs.FileName);
        File.WriteAllText(file + ".tmp", "{\"IsNov");
        // A folder under the file's name makes both reading and replacing the file fail.
        Directory.CreateDirectory(file);
        Prefs.Reload();
        Assert.Equal(0, Prefs.GetInt("IsNovice"));
        Assert.False(File.Exists(file + ".tmp"));
        Prefs.SetInt("IsNovice", 1); // the write fails on the folder: nothing is left behind
        Assert.False(Prefs.Save());
        Assert.False(File.Exists(file + ".tmp"));
    }
}
