namespace Slingtruck.Game;

/// <summary>The states of the gameplay scene's flow.</summary>
public enum GameState
{
    MainMenu = 0,
    Gameplay = 1,
    WinLose = 2,
    LevelSelection = 3,
    GarageSelection = 4,
}

/// <summary>The scenes of the build; a scene is loaded by the text of the member's name.</summary>
public enum SceneName
{
    Gameplay = 0,
    Splash = 1,
    Garage = 2,
    FreedomEvent = 3,
}

/// <summary>The views of the camera rig; any component switches the view by raising <see cref="GameEvents.OnSwitchCamera"/>.</summary>
public enum CameraType
{
    ViewCamera = 0,
    FollowCamera = 1,
    UpgradeCamera = 2,
    UpgradeSlingCamera = 3,
    UpgradeTruckCamera = 4,
    upgradeTruckSuspension = 5,
    FrontViewCamera = 6,
    BackViewCamera = 7,
    SideViewCamera = 8,
    UpgradeTruckTyreCamera = 9,
    BuildingCamera = 10,
    LibertStatueCam = 11,
}

/// <summary>The three wallets; the member names are the currency names of the analytics events.</summary>
public enum CurrencyType
{
    Coins = 0,
    Gems = 1,
    Liberty = 2,
}

/// <summary>The source or sink of an amount: the item type of resource events and the placement of rewarded ads.</summary>
public enum CurrencyPlacement
{
    SlingshotUpgrade = 0,
    TruckUpgrade = 1,
    IncomeUpgrade = 2,
    BoosterUpgrade = 3,
    LevelReward = 4,
    DoubleReward = 5,
    DefaultCurrency = 6,
    OfflineReward = 7,
    TryTruckOnRad = 9,
    BuyTyreOnRad = 10,
    BoosterSlingShot = 11,
    FreeCoinShop = 16,
    FreeGemShop = 17,
    ThreeXReward = 18,
    DailyQuest = 19,
}

/// <summary>The rewards of the daily quests; the names of the upgrade members are also the stored keys of the free-upgrade counts.</summary>
public enum RewardMissionType
{
    Coin = 0,
    Gem = 1,
    SlingshotUpgrade = 2,
    TruckUpgrade = 3,
    IncomeUpgrade = 4,
    BoosterUpgrade = 5,
    TyreUpgrade = 6,
}
