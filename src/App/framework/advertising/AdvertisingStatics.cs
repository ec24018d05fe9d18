namespace Halcyra.Advertisements;

/// <summary>The process-wide state of the advertising module, put back to its start-of-process values between tests.</summary>
internal static class AdvertisingStatics
{
    public static void ResetForTests()
    {
        StateEventBase.ResetForTests();
        AdvertisementsExtensions.ResetForTests();
        AdvertisementsTestTypes.Clear();
        AdvertisementsConfigNode.adUnitTypes = [];
        AdUnitControllerShared.configNode = null;
        LevelPlay.LevelPlayUtils.ResetForTests();
    }
}
