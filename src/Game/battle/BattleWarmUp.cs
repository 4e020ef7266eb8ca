using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Work that a battle would otherwise do the first time something happens in it, done while the battle's
/// scenes load, behind the loading window: every table read from its file, every sound and gun row made
/// into its record, the outfit materials and textures read, the noise tables built, every animator's event
/// receivers found. The fight then allocates next to nothing; what this leaves behind is collected with
/// the rest of the loading's garbage.
/// </summary>
public static class BattleWarmUp
{
    public static void Run()
    {
        var tables = CSVManager.Instance;
        foreach (var schema in TableName.All) tables.GetCSVTable(schema.TableName);
        AudioTables.Prepare();
        // The result of a win looks through every gun's row.
        CSVGun_data.GetAllDic(true);
        OutfitPaths.Preload();
        // The noise tables behind the camera shake are built on their first read.
        Mathf.PerlinNoise(0f, 0f);
        // Animators that first wake in the fight (a banner, a bunker) find their event receivers now.
        foreach (var animator in EngineObject.FindObjectsOfType<Animator>(includeInactive: true)) animator.FindEventReceivers();
    }
}
