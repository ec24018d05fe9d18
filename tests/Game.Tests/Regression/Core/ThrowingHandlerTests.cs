namespace Slingtruck.Game.Tests.Regression;

/// <summary>A handler that threw used to end the raise, so the handlers after it (the launch, the prop strength, the
/// cameras) never heard of the slingshot's release.</summary>
public sealed class ThrowingHandlerTests : IDisposable
{
    readonly GameWorld gw = new();
    public void Dispose() => gw.Dispose();

    [Fact]
    public void The_release_raise_reaches_every_handler_after_a_throwing_one()
    {
        var heard = new List<string>();
        GameEvents.OnSlingShotReleased += () => heard.Add("launch");
        GameEvents.OnSlingShotReleased += () => throw new NullReferenceException("air-time bonus lost its truck");
        GameEvents.OnSlingShotReleased += () => heard.Add("strength");
        GameEvents.OnSlingShotReleased += () => heard.Add("cameras");
        GameEvents.OnSlingShotReleased.Invoke();
        Assert.Equal(["launch", "strength", "cameras"], heard);
        Assert.Equal(1, gw.CountLogs("air-time bonus lost its truck"));

        MissionSystemEvents.updateMissionData += _ => throw new InvalidOperationException("quest row gone");
        MissionSystemEvents.updateMissionData += t => heard.Add("mission " + t);
        MissionSystemEvents.InvokeUpdateMissionData(MissionType.LaunchTruck);
        Assert.Equal("mission LaunchTruck", heard[^1]);
    }
}
