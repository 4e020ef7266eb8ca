/*
 * Tests how outfit numbers become visible clothing on a pooled soldier. ChangeEnemyType turns a
 * skin row into a ClothesPref kept in the shared ClothesDic, and ChangeClothesJack applies such a
 * record through SetClothesPref, which shows or hides pieces, gives them materials and colours the
 * jacket's renderers. ChangeClothes is a second route, which applies its own enum fields when
 * PressBtn is called. A new record builds on what the soldier already wears, so several tests
 * apply two or more in a row and their order matters.
 */
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

public sealed class OutfitTests : EnemyTestBase
{
    /// <summary>
    /// The values go by position: the third is the mask, the ninth the jacket, where 0 hides it.
    /// Fewer than eleven values throw, and extra ones are ignored.
    /// </summary>
    static ClothesPref Pref(params int[] v)
    {
        var p = new ClothesPref();
        p.ChangePref(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10]);
        return p;
    }

    static string MaterialOf(GameObject? piece) => piece!.GetComponent<Renderer>()!.sharedMaterial?.assetPath ?? "";

    /// <summary>
    /// Index 0 is the jacket, 1 the chest rig and 2 the shirt worn with it.
    /// </summary>
    static Color JackColor(ChangeClothesJack c, int i) => c.JackRenderers()[i].EffectiveColor;

    /// <summary>
    /// Textures are compared by their colour, so two with the same colour could not be told apart.
    /// </summary>
    static Color Texture(string path) => AssetLoaders.Load<OutfitTexture>(path)!.color;

    [Fact]
    public void TwoSoldiersOfOneSkin_ShareOneRecord_BuiltFromItsRow()
    {
        Pools(EEnemyType.AK_10);
        var a = Spawn(EEnemyType.AK_10);
        var b = Spawn(EEnemyType.AK_10);
        a.GetComponent<ChangeEnemyType>()!.SetEnemyType(10, 1011);
        b.GetComponent<ChangeEnemyType>()!.SetEnemyType(10, 1011);
        var pa = a.GetComponent<ChangeClothesJack>()!.JackPref;
        Assert.Same(pa, b.GetComponent<ChangeClothesJack>()!.JackPref);
        Assert.Same(pa, ChangeEnemyType.ClothesDic[1011]);
        // ClothesDic is reached through the type and not through a soldier, so this holds only
        // while no other skin has been added to it.
        Assert.Single(ChangeEnemyType.ClothesDic);
        var row = CSVEnemy_skin.GetEnemy_skin(1011)!;
        Assert.Equal((BalaclavaEnum)row.enum_Balaclava, pa!.enum_Balaclava);
        Assert.Equal((PantsEnum)row.enum_Pants, pa.enum_Pants);
        Assert.Equal((JackEnum3_Shirt)row.enum_JackEnum3_Shirt, pa.enum_JackEnum3_Shirt);
    }

    [Fact]
    public void AllZero_HidesEveryPieceButThePants_WhichGoBlack()
    {
        var s = Spawn(EEnemyType.AK_10);
        var c = s.GetComponent<ChangeClothesJack>()!;
        // Dresses the soldier first, so the hiding that follows is a real change of state.
        c.SetClothesPref(Pref(1, 1, 1, 1, 1, 1, 2, 1, 1, 1, 1));
        c.SetClothesPref(new ClothesPref());
        foreach (var piece in new[] { c.Balaclava, c.Glasses, c.Mask, c.Panama, c.Shemagh, c.Pockets, c.Shirt, c.Jack })
            Assert.False(piece!.activeSelf, piece.name);
        Assert.True(c.Pants!.activeSelf);
        Assert.Equal("RebelMaterials/Pants/Pants_black", MaterialOf(c.Pants));
        // A hidden piece still gets its default material.
        Assert.Equal("RebelMaterials/Panama/Mask_scull", MaterialOf(c.Panama));
        Assert.DoesNotContain(game.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void ListedValues_ShowTheirMaterials_AndAValueOutsideTheListKeepsTheActiveStateWithTheDefault()
    {
        var s = Spawn(EEnemyType.AK_10);
        var c = s.GetComponent<ChangeClothesJack>()!;
        c.SetClothesPref(Pref(2, 3, 4, 6, 5, 3, 7, 4, 1, 1, 1));
        Assert.True(c.Balaclava!.activeSelf);
        Assert.Equal("RebelMaterials/Balaclava/Balaclava_yellow", MaterialOf(c.Balaclava));
        Assert.Equal("RebelMaterials/Glasses/Mask_green", MaterialOf(c.Glasses));
        Assert.Equal("RebelMaterials/Mask/Mask_scull", MaterialOf(c.Mask));
        Assert.Equal("RebelMaterials/Panama/Panama_khaki", MaterialOf(c.Panama));
        Assert.Equal("RebelMaterials/Shemagh/SHemagh_red", MaterialOf(c.Shemagh));
        Assert.Equal("RebelMaterials/Pockets/Pockets_Knaki", MaterialOf(c.Pockets));
        Assert.Equal("RebelMaterials/Pants/Pants_yellow", MaterialOf(c.Pants));
        Assert.Equal("RebelMaterials/Shirt/Shirt_military", MaterialOf(c.Shirt));

        // 9 lies outside the mask's list: the material falls back to camo1, but the piece is
        // neither shown nor hidden. Worn before, it stays on; once the 0 in the next call has
        // hidden it, the same 9 leaves it off.
        c.SetClothesPref(Pref(0, 0, 9, 0, 0, 0, 0, 0, 1, 1, 1));
        Assert.True(c.Mask!.activeSelf, "a value outside the enumeration leaves the mask as it was");
        Assert.Equal("RebelMaterials/Mask/Mask_camo1", MaterialOf(c.Mask));
        c.SetClothesPref(Pref(0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1));
        c.SetClothesPref(Pref(0, 0, 9, 0, 0, 0, 0, 0, 1, 1, 1));
        Assert.False(c.Mask.activeSelf);
    }

    [Fact]
    public void JacketTextures_FollowTheirFolders_AndAHiddenJacketKeepsItsPartsAsTheyWere()
    {
        var s = Spawn(EEnemyType.AK_10);
        var c = s.GetComponent<ChangeClothesJack>()!;
        c.SetClothesPref(Pref(0, 0, 0, 0, 0, 0, 1, 1, 6, 3, 5));
        Assert.True(c.Jack!.activeSelf);
        Assert.Equal(Texture("RebelMaterials/Textures/Jack/Jakcet_01_BC"), JackColor(c, 0));
        Assert.Equal(Texture("RebelMaterials/Textures/Chest/Chest_rig_01_BC"), JackColor(c, 1));
        Assert.Equal(Texture("RebelMaterials/Textures/Shirt/Shirt_01_BC"), JackColor(c, 2));

        // With the jacket at 0 the two 1s after it are not applied, so the expected colours are
        // still those of the 6, 3, 5 call.
        c.SetClothesPref(Pref(0, 0, 0, 0, 0, 0, 1, 1, 0, 1, 1));
        Assert.False(c.Jack.activeSelf);
        Assert.Equal(Texture("RebelMaterials/Textures/Jack/Jakcet_01_BC"), JackColor(c, 0));
        Assert.Equal(Texture("RebelMaterials/Textures/Chest/Chest_rig_01_BC"), JackColor(c, 1));
        Assert.Equal(Texture("RebelMaterials/Textures/Shirt/Shirt_01_BC"), JackColor(c, 2));
    }

    [Fact]
    public void TwoSoldiers_WithDifferentJackets_KeepTheirOwnColours()
    {
        Pools(EEnemyType.AK_10);
        var a = Spawn(EEnemyType.AK_10).GetComponent<ChangeClothesJack>()!;
        var b = Spawn(EEnemyType.AK_10).GetComponent<ChangeClothesJack>()!;
        a.SetClothesPref(Pref(0, 0, 0, 0, 0, 0, 1, 1, 2, 1, 1));
        b.SetClothesPref(Pref(0, 0, 0, 0, 0, 0, 1, 1, 7, 1, 1));
        // Read after the second soldier was dressed, so a colour written to a shared material
        // would show up here as yellow.
        Assert.Equal(Texture("RebelMaterials/Textures/Jack/Jakcet_01_BC_blue"), JackColor(a, 0));
        Assert.Equal(Texture("RebelMaterials/Textures/Jack/Jakcet_01_BC_yellow"), JackColor(b, 0));
    }

    [Fact]
    public void ChangeClothes_NeverHidesPantsOrShirt_AndGivesEachRendererItsOwnMaterial()
    {
        var s = Spawn(EEnemyType.AK_10);
        var jack = s.GetComponent<ChangeClothesJack>()!;
        var c = s.gameObject.AddComponent<ChangeClothes>();
        c.Pants = jack.Pants;
        c.Shirt = jack.Shirt;
        c.Mask = jack.Mask;
        c.enum_Pants = PantsEnum.Hide;
        c.enum_Shirt = ShirtEnum.Hide;
        c.enum_Mask = MaskEnum.Red;
        c.PressBtn();
        Assert.True(c.Shirt!.activeSelf);
        Assert.True(c.Pants!.activeSelf);
        Assert.True(c.Mask!.activeSelf);
        var shirt = c.Shirt.GetComponent<Renderer>()!;
        // Hide is not honoured for the shirt, which falls back to black. Its colour equals the
        // asset's while its material is a separate instance, so recolouring this renderer leaves
        // the asset as it is.
        Assert.Equal(AssetLoaders.Load<Material>("RebelMaterials/Shirt/Shirt_black")!.color, shirt.EffectiveColor);
        Assert.NotSame(AssetLoaders.Load<Material>("RebelMaterials/Shirt/Shirt_black"), shirt.material);
    }
}
