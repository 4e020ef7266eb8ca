using System.Text.Json;
using System.Text.Json.Nodes;
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// Every battle scene places the battle HUD template as its own root object, so a change to the HUD's
/// layout reaches every level without building the scenes again.
/// </summary>
public static class BattleHud
{
    public const string Template = "Prefabs/UI/Battle/BattleHUD";
    public const string ObjectName = "BattleHUD";

    /// <summary>The scene document with the HUD placed after its other root objects.</summary>
    public static string AddTo(string sceneText)
    {
        var doc = JsonNode.Parse(sceneText, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        doc["objects"]!.AsArray().Add(Instance());
        return SceneWriter.Pretty(doc);
    }

    public static JsonObject Instance() => new() { ["template"] = Template, ["name"] = ObjectName };
}
