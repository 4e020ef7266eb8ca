using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>The map scenes this tool owns and the documents it writes for them.</summary>
public static class MapCatalog
{
    /// <summary>Every map, in the Map table's order.</summary>
    public static IReadOnlyList<MapDesign> Maps { get; } = [new HarborCity(), new PineRidge(), new IronWorks()];

    public const string PreviewPrefix = "Preview_";

    public static MapDesign? Find(string sceneName) => Maps.FirstOrDefault(m => m.SceneName == sceneName);

    /// <summary>The map's scene document as the builder writes it now.</summary>
    public static string WriteMap(MapDesign map) => Write(() => [map.Create()]);

    /// <summary>
    /// A scene holding only the map's preview camera ("Preview_Map_1000"), loaded on top of the map to look at it
    /// without a level; with <paramref name="withMap"/> the map's objects come along, for hosts that show one scene.
    /// </summary>
    public static string WritePreview(MapDesign map, bool withMap = false, CameraSpot? spot = null) =>
        Write(() => withMap ? [map.Create(), map.CreatePreviewCamera(spot)] : [map.CreatePreviewCamera(spot)]);

    // Building needs a live runtime; each document gets a fresh one so nothing of the last map leaks in.
    static string Write(Func<GameObject[]> build)
    {
        using var host = new HeadlessHost();
        return SceneWriter.WriteScene(build());
    }
}
