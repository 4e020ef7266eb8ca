using RailStrike.Engine;

namespace RailStrike.Game;

public enum BalaclavaEnum { Hide = 0, Black = 1, Yellow = 2 }
public enum GlassesEnum { Hide = 0, Black = 1, Blue = 2, Green = 3 }
public enum MaskEnum { Hide = 0, Camo1 = 1, Camo2 = 2, Red = 3, Scull = 4 }
public enum PanamaEnum { Hide = 0, Black = 1, Blue = 2, Camo1 = 3, Camo2 = 4, Green = 5, Knaki = 6, Yellow = 7 }
public enum ShemaghEnum { Hide = 0, Black = 1, Green = 2, Grey = 3, Knani = 4, Red = 5, Yellow = 6 }
public enum PocketsEnum { Hide = 0, Black = 1, Green = 2, Knaki = 3 }
public enum PantsEnum { Hide = 0, Black = 1, Blue = 2, Camo1 = 3, Camo2 = 4, Green = 5, Knaki = 6, Yellow = 7 }
public enum ShirtEnum { Hide = 0, Black = 1, Blue = 2, FL = 3, Military = 4, Green = 5, Knaki = 6 }
public enum JackEnum1 { Hide = 0, Black = 1, Blue = 2, Camo1 = 3, Camo2 = 4, Green = 5, Knaki = 6, Yellow = 7 }
public enum JackEnum2_Chest { Hide = 0, Black = 1, Green = 2, Khaki = 3 }
public enum JackEnum3_Shirt { Hide = 0, Black = 1, Blue = 2, FL = 3, Military = 4, Green = 5, Knaki = 6 }

/// <summary>One outfit: a value per clothing slot, 0 hiding the slot's piece.</summary>
[Serializable]
public sealed class ClothesPref
{
    public BalaclavaEnum enum_Balaclava;
    public GlassesEnum enum_Glasses;
    public MaskEnum enum_Mask;
    public PanamaEnum enum_Panama;
    public ShemaghEnum enum_Shemagh;
    public PocketsEnum enum_Pockets;
    public PantsEnum enum_Pants;
    public ShirtEnum enum_Shirt;
    public JackEnum1 enum_JackEnum1;
    public JackEnum2_Chest enum_JackEnum2_Chest;
    public JackEnum3_Shirt enum_JackEnum3_Shirt;

    public ClothesPref() { }

    public ClothesPref(ClothesPref _c) =>
        ChangePref((int)_c.enum_Balaclava, (int)_c.enum_Glasses, (int)_c.enum_Mask, (int)_c.enum_Panama, (int)_c.enum_Shemagh,
            (int)_c.enum_Pockets, (int)_c.enum_Pants, (int)_c.enum_Shirt, (int)_c.enum_JackEnum1, (int)_c.enum_JackEnum2_Chest,
            (int)_c.enum_JackEnum3_Shirt);

    public void ChangePref(int _v1, int _v2, int _v3, int _v4, int _v5, int _v6, int _v7, int _v8, int _v9, int _v10, int _v11)
    {
        enum_Balaclava = (BalaclavaEnum)_v1;
        enum_Glasses = (GlassesEnum)_v2;
        enum_Mask = (MaskEnum)_v3;
        enum_Panama = (PanamaEnum)_v4;
        enum_Shemagh = (ShemaghEnum)_v5;
        enum_Pockets = (PocketsEnum)_v6;
        enum_Pants = (PantsEnum)_v7;
        enum_Shirt = (ShirtEnum)_v8;
        enum_JackEnum1 = (JackEnum1)_v9;
        enum_JackEnum2_Chest = (JackEnum2_Chest)_v10;
        enum_JackEnum3_Shirt = (JackEnum3_Shirt)_v11;
    }
}

/// <summary>
/// Dresses a soldier by skin id: the skin's "enemy_skin" row becomes an outfit record, built once per id and
/// shared by reference with every soldier dressed from it, and the record goes to the outfit applier.
/// </summary>
public sealed class ChangeEnemyType : Behaviour
{
    // The current runtime's records by skin id (the tables are the runtime's too).
    sealed class Records { public readonly Dictionary<int, ClothesPref> BySkin = new(); }
    static Dictionary<int, ClothesPref> clothesDic => Talmor.Common.RuntimeState<Records>.Current.BySkin;
    [NonSerialized] public EnemyCharacter? myEnemyCharater;

    /// <summary>The class-wide cache by skin id; its records must not be changed.</summary>
    public static IReadOnlyDictionary<int, ClothesPref> ClothesDic => clothesDic;

    public void SetEnemyType(int _type, int _clotherID)
    {
        myEnemyCharater ??= GetComponent<EnemyCharacter>();
        if (!clothesDic.ContainsKey(_clotherID)) AddClothesDic(_clotherID);
        // A skin without a row has no record; the soldier keeps what it wears.
        if (clothesDic.TryGetValue(_clotherID, out var pref)) ChangeEnemy(_type, pref);
    }

    public void AddClothesDic(int _clotherID)
    {
        var row = CSVEnemy_skin.GetEnemy_skin(_clotherID);
        if (row == null) return;
        var pref = new ClothesPref();
        pref.ChangePref(row.enum_Balaclava, row.enum_Glasses, row.enum_Mask, row.enum_Panama, row.enum_Shemagh, row.enum_Pockets,
            row.enum_Pants, row.enum_Shirt, row.enum_JackEnum1, row.enum_JackEnum2_Chest, row.enum_JackEnum3_Shirt);
        clothesDic[_clotherID] = pref;
    }

    public void ChangeEnemy(int _type, ClothesPref _clother) => GetComponent<ChangeClothesJack>()?.SetClothesPref(_clother);

    public static void CleaClothesDic() => clothesDic.Clear();
}

/// <summary>The colour of a cloth texture; a jacket part's texture tints its part of this soldier's jacket only.</summary>
public sealed class OutfitTexture : Asset
{
    public Color color = Color.White;
}

/// <summary>The material and texture paths of the outfit pieces, by slot value; the first of each list is the default.</summary>
public static class OutfitPaths
{
    public const string Root = "RebelMaterials/";

    public static readonly string[] Balaclava = [M("Balaclava/Balaclava"), M("Balaclava/Balaclava"), M("Balaclava/Balaclava_yellow")];
    public static readonly string[] Glasses = [M("Glasses/Mask_black"), M("Glasses/Mask_black"), M("Glasses/Mask_blue"), M("Glasses/Mask_green")];
    public static readonly string[] Mask = [M("Mask/Mask_camo1"), M("Mask/Mask_camo1"), M("Mask/Mask_camo2"), M("Mask/Mask_red"), M("Mask/Mask_scull")];
    public static readonly string[] Panama = [M("Panama/Mask_scull"), M("Panama/Panama_black"), M("Panama/Panama_blue"), M("Panama/Panama_camo1"),
        M("Panama/Panama_camo2"), M("Panama/Panama_green"), M("Panama/Panama_khaki"), M("Panama/Panama_yellow")];
    public static readonly string[] Shemagh = [M("Shemagh/Shemagh_black"), M("Shemagh/Shemagh_black"), M("Shemagh/SHemagh_green"), M("Shemagh/SHemagh_grey"),
        M("Shemagh/SHemagh_khaki"), M("Shemagh/SHemagh_red"), M("Shemagh/SHemagh_yellow")];
    public static readonly string[] Pockets = [M("Pockets/Pockets_black"), M("Pockets/Pockets_black"), M("Pockets/Pockets_green"), M("Pockets/Pockets_Knaki")];
    public static readonly string[] Pants = [M("Pants/Pants_black"), M("Pants/Pants_black"), M("Pants/Pants_blue"), M("Pants/Pants_camo1"),
        M("Pants/Pants_camo2"), M("Pants/Pants_green"), M("Pants/Pants_khaki"), M("Pants/Pants_yellow")];
    public static readonly string[] Shirt = [M("Shirt/Shirt_black"), M("Shirt/Shirt_black"), M("Shirt/Shirt_blue"), M("Shirt/Shirt_FL"),
        M("Shirt/Shirt_military"), M("Shirt/Shirt_green"), M("Shirt/Shirt_khaki")];

    // Texture file names; value 0 of the jacket has its own entry (the black one).
    public static readonly string[] Jack1 = ["Jakcet_01_BC_black", "Jakcet_01_BC_black", "Jakcet_01_BC_blue", "Jakcet_01_BC_camo1",
        "Jakcet_01_BC_camo2", "Jakcet_01_BC_green", "Jakcet_01_BC", "Jakcet_01_BC_yellow"];
    public static readonly string[] Jack2 = ["Chest_rig_01_BC_black", "Chest_rig_01_BC_black", "Chest_rig_01_BC_green", "Chest_rig_01_BC"];
    public static readonly string[] JackShirt = ["Shirt_01_BC_black", "Shirt_01_BC_black", "Shirt_01_BC_blue", "Shirt_01_BC_fl",
        "Shirt_01_BC_military", "Shirt_01_BC", "Shirt_01_BC_khaki"];

    static string M(string p) => Root + p;

    // Folder and file joined once per pair: soldiers are dressed all battle long.
    static readonly Dictionary<(string folder, string file), string> joined = new();

    /// <summary>The path of a texture file in a folder (the folder ends with '/').</summary>
    public static string Join(string folder, string file)
    {
        lock (joined)
        {
            if (!joined.TryGetValue((folder, file), out var path)) joined[(folder, file)] = path = folder + file;
            return path;
        }
    }

    /// <summary>
    /// Loads every outfit material and the jacket textures of the default folders (kept for the process),
    /// so that the first soldier dressed in a piece does not read it in battle; for a loading step.
    /// </summary>
    public static void Preload()
    {
        foreach (var paths in (string[][])[Balaclava, Glasses, Mask, Panama, Shemagh, Pockets, Pants, Shirt])
            foreach (var path in paths) LoadMaterial(path);
        foreach (var (folder, files) in (ValueTuple<string, string[]>[])[(ChangeClothesJack.DefaultJack1Path, Jack1), (ChangeClothesJack.DefaultJack2Path, Jack2), (ChangeClothesJack.DefaultShirtPath, JackShirt)])
            foreach (var file in files) LoadTexture(Join(folder, file));
    }

    /// <summary>The path for <paramref name="value"/>, or the default (the first) for a value not listed.</summary>
    public static string For(string[] paths, int value) => value >= 1 && value < paths.Length ? paths[value] : paths[0];

    public static bool Listed(string[] paths, int value) => value >= 1 && value < paths.Length;

    public static Material? LoadMaterial(string path) => AssetLoaders.Load<Material>(path);
    public static OutfitTexture? LoadTexture(string path) => AssetLoaders.Load<OutfitTexture>(path);

    /// <summary>
    /// A head-gear rule piece: hidden (default material) at 0, shown with its material for a listed value,
    /// and for any other value the default material with the object's active state left alone.
    /// </summary>
    public static void ApplyShowable(GameObject? piece, string[] paths, int value, bool sharedMaterial)
    {
        if (piece == null) return;
        var def = LoadMaterial(paths[0]);
        var renderer = piece.GetComponent<Renderer>();
        Material? chosen;
        if (value == 0)
        {
            piece.SetActive(false);
            chosen = def;
        }
        else if (Listed(paths, value))
        {
            piece.SetActive(true);
            chosen = LoadMaterial(paths[value]);
        }
        else chosen = def;
        Give(renderer, chosen, sharedMaterial);
    }

    /// <summary>A never-hidden piece: the listed value's material, else the default; its active state is left alone.</summary>
    public static void ApplyAlwaysShown(GameObject? piece, string[] paths, int value, bool sharedMaterial)
    {
        if (piece == null) return;
        var def = LoadMaterial(paths[0]);
        var chosen = Listed(paths, value) ? LoadMaterial(paths[value]) : def;
        Give(piece.GetComponent<Renderer>(), chosen, sharedMaterial);
    }

    static void Give(Renderer? renderer, Material? m, bool shared)
    {
        if (renderer == null) return;
        if (shared) renderer.sharedMaterial = m;
        else if (m != null) renderer.material = m.Clone();
        else
        {
            renderer.sharedMaterial = null;
            renderer.material = new Material { color = renderer.color };
        }
    }
}

/// <summary>
/// Shows, hides and colours a soldier's clothing pieces from an outfit record. The jacket's renderers, in
/// child order, are the jacket itself, its chest rig and the shirt under it; their textures go on this
/// soldier's own material copies.
/// </summary>
public sealed class ChangeClothesJack : Behaviour
{
    public GameObject? Balaclava;
    public GameObject? Glasses;
    public GameObject? Mask;
    public GameObject? Panama;
    public GameObject? Shemagh;
    public GameObject? Pockets;
    public GameObject? Pants;
    public GameObject? Shirt;
    public GameObject? Jack;
    [NonSerialized] public ClothesPref? JackPref;
    public const string DefaultJack1Path = "RebelMaterials/Textures/Jack/";
    public const string DefaultJack2Path = "RebelMaterials/Textures/Chest/";
    public const string DefaultShirtPath = "RebelMaterials/Textures/Shirt/";
    public string Jack1Path = DefaultJack1Path;
    public string Jack2Path = DefaultJack2Path;
    public string ShirtPath = DefaultShirtPath;
    // The jacket's renderers, found once for the jacket object they were found under.
    Renderer[]? jackRenderers;
    GameObject? jackRenderersOf;

    public void SetClothesPref(ClothesPref _clo)
    {
        // A pooled soldier dressed in this outfit in its last life still wears it (records are shared per skin).
        if (ReferenceEquals(JackPref, _clo)) return;
        JackPref = _clo;
        ChangeClothesShowType();
    }

    public void PressBtn() => ChangeClothesShowType();

    public void ChangeClothesShowType()
    {
        var p = JackPref!;
        OutfitPaths.ApplyShowable(Balaclava, OutfitPaths.Balaclava, (int)p.enum_Balaclava, true);
        OutfitPaths.ApplyShowable(Glasses, OutfitPaths.Glasses, (int)p.enum_Glasses, true);
        OutfitPaths.ApplyShowable(Mask, OutfitPaths.Mask, (int)p.enum_Mask, true);
        OutfitPaths.ApplyShowable(Panama, OutfitPaths.Panama, (int)p.enum_Panama, true);
        OutfitPaths.ApplyShowable(Shemagh, OutfitPaths.Shemagh, (int)p.enum_Shemagh, true);
        OutfitPaths.ApplyShowable(Pockets, OutfitPaths.Pockets, (int)p.enum_Pockets, true);
        OutfitPaths.ApplyAlwaysShown(Pants, OutfitPaths.Pants, (int)p.enum_Pants, true);
        OutfitPaths.ApplyShowable(Shirt, OutfitPaths.Shirt, (int)p.enum_Shirt, true);
        ApplyJacket((int)p.enum_JackEnum1);
        ApplyJacketPart(1, Jack2Path, OutfitPaths.Jack2, (int)p.enum_JackEnum2_Chest);
        ApplyJacketPart(2, ShirtPath, OutfitPaths.JackShirt, (int)p.enum_JackEnum3_Shirt);
    }

    void ApplyJacket(int value)
    {
        if (Jack == null) return;
        var tex = OutfitPaths.LoadTexture(OutfitPaths.Join(Jack1Path, OutfitPaths.Jack1[0]));
        if (value >= 0 && value < OutfitPaths.Jack1.Length)
        {
            Jack.SetActive(value != 0);
            tex = OutfitPaths.LoadTexture(OutfitPaths.Join(Jack1Path, OutfitPaths.Jack1[value]));
        }
        if (Jack.activeSelf) SetMainTexture(0, tex);
    }

    void ApplyJacketPart(int index, string folder, string[] files, int value)
    {
        if (Jack == null) return;
        var tex = OutfitPaths.LoadTexture(OutfitPaths.Join(folder, files[0]));
        if (OutfitPaths.Listed(files, value)) tex = OutfitPaths.LoadTexture(OutfitPaths.Join(folder, files[value]));
        if (Jack.activeSelf) SetMainTexture(index, tex);
    }

    /// <summary>
    /// Makes the jacket renderers' own material copies now (a pooled soldier while its level loads), which
    /// the first dressing would otherwise make in battle.
    /// </summary>
    public void PrepareMaterials()
    {
        foreach (var r in JackRenderers()) _ = r.material;
    }

    /// <summary>The renderers that stand for the jacket's three materials, in child order.</summary>
    public Renderer[] JackRenderers() => Jack == null ? [] : Jack.GetComponentsInChildren<Renderer>(includeInactive: true);

    void SetMainTexture(int index, OutfitTexture? tex)
    {
        if (jackRenderers == null || !ReferenceEquals(jackRenderersOf, Jack))
        {
            jackRenderers = JackRenderers();
            jackRenderersOf = Jack;
        }
        var renderers = jackRenderers;
        if (index >= renderers.Length) return;
        // The renderer's own material: another soldier's jacket keeps its colour.
        renderers[index].material.color = tex?.color ?? Color.White;
    }
}

/// <summary>A smaller outfit applier for five pieces with values of its own; for a test scene's button.</summary>
public sealed class ChangeClothes : Behaviour
{
    public GameObject? Balaclava;
    public GameObject? Mask;
    public GameObject? Shemagh;
    public GameObject? Pants;
    public GameObject? Shirt;
    public BalaclavaEnum enum_Balaclava;
    public MaskEnum enum_Mask;
    public ShemaghEnum enum_Shemagh;
    public PantsEnum enum_Pants = PantsEnum.Black;
    public ShirtEnum enum_Shirt = ShirtEnum.Black;

    public void PressBtn() => ChangeClothesShowType();

    public void ChangeClothesShowType()
    {
        OutfitPaths.ApplyShowable(Balaclava, OutfitPaths.Balaclava, (int)enum_Balaclava, false);
        OutfitPaths.ApplyShowable(Mask, OutfitPaths.Mask, (int)enum_Mask, false);
        OutfitPaths.ApplyShowable(Shemagh, OutfitPaths.Shemagh, (int)enum_Shemagh, false);
        OutfitPaths.ApplyAlwaysShown(Pants, OutfitPaths.Pants, (int)enum_Pants, false);
        OutfitPaths.ApplyAlwaysShown(Shirt, OutfitPaths.Shirt, (int)enum_Shirt, false);
    }
}

/// <summary>Registers the loaders of the enemies' shared data (ragdoll part settings, cloth textures).</summary>
public static class EnemySetup
{
    static bool s_done;

    public static void EnsureRegistered()
    {
        if (s_done) return;
        s_done = true;
        AssetLoaders.Register(path => AssetLoaders.JsonAsset<RagdollPartData>(path));
        AssetLoaders.Register(path => AssetLoaders.JsonAsset<OutfitTexture>(path));
    }

    // A template may name a part settings file before any enemy code has run.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterAtLoad() => EnsureRegistered();
#pragma warning restore CA2255
}
