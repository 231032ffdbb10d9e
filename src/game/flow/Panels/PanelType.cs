namespace Tubrio.Game.Panels;

/// <summary>The game's panels; the name is also the template's name under the "Panel" loader kind (Panel/Setting).</summary>
public enum PanelType
{
    Setting = 0,
    Privacy = 1,
    Victory = 2,
    SpecialEntry = 3,
    SpecialQuit = 4,
    ScoreGuide = 5,
    SkinShop = 6,
    SkinShop_New = 7,
    SkinReward = 8,
    GetCoin = 9,
    Language = 10,
    Home = 11,
    StartBanner = 12,
    VictoryBanner = 13,
    BuyProp = 14,
    Chest = 15,
    RemoveAd = 16,
    BottleInfo = 17,
}
