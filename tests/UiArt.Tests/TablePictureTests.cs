/*
 * Turns the configuration tables and gun settings into pairs of a label and a resource path, then
 * checks that a PNG exists for each pair. NamedPictures supplies the pairs to the one theory, so a
 * missing picture fails as its own case, and the label says which row or file names it. Resource
 * paths are relative to content and have no extension; Committed adds both.
 */
using RailStrike.Tools.UiArt;

namespace RailStrike.UiArt.Tests;

/// <summary>Every picture a configuration table or a gun's settings names (directly or by id) is committed.</summary>
public class TablePictureTests
{
    static readonly string Repo = RepoPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("tests run inside the repository");

    /// <summary>The rows of a table source as column → cell maps (comments and the header skipped).</summary>
    static List<Dictionary<string, string>> Rows(string table)
    {
        // Empty and # lines go before the header is taken, so the first line left must hold the
        // column names.
        var lines = File.ReadLines(Path.Combine(Repo, "content", "Data", "Table", table + ".tsv"))
            .Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        var header = lines[0].Split('\t');
        // Zip stops at the shorter side: a row with too few cells lacks the last columns, and
        // looking one up then throws.
        return lines.Skip(1).Select(l => header.Zip(l.Split('\t')).ToDictionary(p => p.First, p => p.Second)).ToList();
    }

    static bool Committed(string resourcePath) => File.Exists(Path.Combine(Repo, "content", resourcePath + ".png"));

    public static TheoryData<string, string> NamedPictures()
    {
        var data = new TheoryData<string, string>();
        foreach (var r in Rows("gun_data"))
        {
            data.Add("gun_data " + r["id"], "UIImg/Weapen/" + r["id"]);
            data.Add("gun_data " + r["id"] + " path_letter", r["path_letter"]);
            // A "0" here names no picture, so it adds no case.
            if (r["path_add"] != "0") data.Add("gun_data " + r["id"] + " path_add", r["path_add"]);
        }
        // Maps whose max_level is "0" share the Default picture instead of having one under their
        // id.
        foreach (var r in Rows("Map"))
            data.Add("Map " + r["id"], r["max_level"] == "0" ? "UIImg/uiMap/Default" : "UIImg/uiMap/" + r["id"]);
        foreach (var r in Rows("income_data")) data.Add("income_data " + r["id"], r["img_path"]);
        // Many rows can show the same photo; Distinct leaves one case per photo and table.
        foreach (var table in new[] { "battle_dialogue", "talk_level" })
            foreach (var photo in Rows(table).Select(r => r["photo_id"]).Distinct())
                data.Add(table + " photo " + photo, "UIImg/uiPortrait/" + photo);
        // The pattern finds the property at any depth of the file and skips an empty value, since
        // it needs at least one character.
        foreach (var settings in Directory.GetFiles(Path.Combine(Repo, "content", "Prefabs", "Guns", "Settings"), "*.json").Order())
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(
                File.ReadAllText(settings), "\"crosshairSprite\"\\s*:\\s*\"([^\"]+)\""))
                data.Add(Path.GetFileName(settings) + " reticle", m.Groups[1].Value);
        // The skill icons are named by skill kind in the gun information panel.
        foreach (var icon in new[] { "560", "038", "039", "001", "040" }) data.Add("skill icon", "UIImg/SkillIcon/" + icon);
        return data;
    }

    [Theory]
    [MemberData(nameof(NamedPictures))]
    public void PictureNamedByATable_IsCommitted(string where, string resourcePath) =>
        Assert.True(Committed(resourcePath), $"{where} names {resourcePath}, which has no PNG under content/");
}
