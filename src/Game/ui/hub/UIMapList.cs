using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>The hub's map carousel: one card per map, the centred card is the map the start button starts.</summary>
public sealed class UIMapList : Behaviour
{
    public List<UIMapItem> mapItems = new();
    public int currentIndex;

    /// <summary>The map of the centred card (the player's current map until the cards are built).</summary>
    public CSVMap? GetCurrentMap() =>
        currentIndex >= 0 && currentIndex < mapItems.Count && mapItems[currentIndex].data != null ? mapItems[currentIndex].data : CSVMap.GetMap(PlayerData.Instance.CurrentMapid);
}

/// <summary>One card of the map carousel.</summary>
public sealed class UIMapItem : Behaviour
{
    public const string SpriteFolder = "UIImg/uiMap/";
    public Image? mapIcon;
    public GameObject? LockGo;
    public Color LockColor = Color.White;
    public CSVMap? data;
    public Animator? myAnim;
}

/// <summary>The guide's speech bubble with a portrait.</summary>
public sealed class UIDialogue : Behaviour
{
    public const string PortraitFolder = "UIImg/uiPortrait/";
    public CanvasGroup? m_canvasGroup;
    public Image? m_portraitSprite;
    public Text? m_chrName;
    public Text? m_dialogueText;
    public Transform? m_dialogueDefaultPoint;
}
