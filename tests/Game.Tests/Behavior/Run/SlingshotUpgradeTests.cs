/*
 * Raises the slingshot level one step at a time and checks which upgrades replace the model and
 * which just play an effect. The event handlers write into one journal, so the asserts compare the
 * order of camera switches, sounds and the completion event as well as their presence. The journal
 * is emptied before an upgrade, and game time is then stepped so that a delayed swap can finish.
 */
using Slingtruck.Engine;

namespace Slingtruck.Game.Tests.Run;

public sealed class SlingshotUpgradeTests : IDisposable
{
    readonly GameWorld gw = new();
    readonly List<string> journal = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void The_model_is_swapped_at_levels_four_and_seven_and_every_other_upgrade_only_sparkles()
    {
        var s = new RigScene(gw, roads: 2, gameplay: false);
        var manager = s.Rig.GetComponentInChildren<UpgradeManager>()!;
        GameEvents.OnCompleteUpgradations += () => journal.Add("complete");
        GameEvents.OnSwitchCamera += c => journal.Add("camera " + c);
        SoundManager.OnPlaySound += n => journal.Add("sound " + n);
        Assert.Equal(1, manager.currentSlingIndex);                  // a fresh install shows model 1 with band 1
        Assert.StartsWith("Slingshot1", manager.currentModelInstance!.Name);
        var band = manager.band!.GetComponent<LineRenderer>()!.SharedMaterial!;
        Assert.Same(Resources.Load<Texture2D>("SlingshotsTexture/1"), band.mainTexture);
        float before = s.Run.launchForce;

        void Upgrade()
        {
            manager.slingshotMeta!.currentLevel++;
            GameEvents.InvokeOnUpdateSling();
        }

        for (int level = 2; level <= 8; level++)
        {
            journal.Clear();
            Upgrade();
            bool swap = level is 4 or 7;
            // A swap has announced just its first camera switch at this point; the other three
            // entries arrive during the wait below, while a plain upgrade is complete at once.
            Assert.Equal(swap ? ["camera UpgradeSlingCamera"] : ["complete", "sound SlingUpgrade"], journal);
            gw.StepSeconds(swap ? 2.6 : 1.1);
            if (swap)
            {
                Assert.Equal(["camera UpgradeSlingCamera", "sound SlingUpdate", "camera UpgradeCamera", "complete"], journal);
                int model = level == 4 ? 2 : 3;
                Assert.Equal(model, PlayerPrefs.GetInt(UpgradeManager.SlingIndexKey, 0));
                Assert.StartsWith("Slingshot" + model, manager.currentModelInstance!.Name);
                Assert.Same(Resources.Load<Texture2D>("SlingshotsTexture/" + model), band.mainTexture);
            }
        }
        Assert.Equal(3, manager.currentSlingIndex);                  // level 10 would find no fourth model
        journal.Clear();
        // Upgrade adds one, so 9 becomes 10, the next level in the 4, 7 sequence; the
        // plain-upgrade journal shows that no swap is started there.
        manager.slingshotMeta!.currentLevel = 9;
        Upgrade();
        Assert.Equal(["complete", "sound SlingUpgrade"], journal);
        Assert.True(s.Run.launchForce > before, "the swaps recomputed the forces with the new level");
    }
}
