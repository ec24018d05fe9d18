/*
 * Queues named messages with Messages.Send and runs frames with tw.Step to see how delivery copes
 * with missing receivers and throwing handlers. Send only queues, so nothing can be asserted until
 * a step has run. Recording stamps each text with Time.FrameCount, which lets one list of strings
 * check both the order and the frame of delivery.
 */
using Slingtruck.Engine;

namespace Slingtruck.Engine.Tests.Robustness;

/// <summary>Messages that find nobody are logged and dropped; a faulty handler does not stop the others.</summary>
public sealed class NamedMessageFaultTests : IDisposable
{
    readonly TestWorld tw = new();
    public void Dispose() => tw.Dispose();

    public sealed class Throwing : Component
    {
        public void Handle(string text) => throw new InvalidOperationException("handler broke on " + text);
    }

    public sealed class Recording : Component
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Must be set before a "first" message is delivered, because that text makes Handle
        /// dereference it; other texts never touch it.
        /// </summary>
        public World? world;
        public void Handle(string text)
        {
            got.Add(text + " at " + Time.FrameCount);
            // A message sent from a handler waits for the next frame's delivery.
            if (text == "first") world!.Messages.Send("target", "Handle", "from the handler");
        }
    }

    [Theory]
    [InlineData("nobody", "Handle", "no active object of that name")]
    [InlineData("inactive", "Handle", "no active object of that name")]
    [InlineData("", "Handle", "no active object of that name")]
    [InlineData("target", "Missing", "none of its components has a method 'Missing'")]
    [InlineData("target", "", "none of its components has a method ''")]
    public void A_message_that_finds_no_receiver_is_logged_and_dropped(string objectName, string method, string expected)
    {
        new GameObject("target").AddComponent<Recording>();
        // This object exists and has a matching Handle, so the "inactive" row can fail to find it
        // only because it is switched off.
        new GameObject("inactive").AddComponent<Recording>().GameObject.SetActive(false);
        tw.World.Messages.Send(objectName, method, "x");
        tw.Step();
        Assert.Equal(1, tw.CountLogs(expected));
        Assert.Equal(0, tw.World.Messages.Pending);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_component_and_message_still_run()
    {
        var go = new GameObject("target");
        go.AddComponent<Throwing>();
        // Added after Throwing on the same object, so what it records shows that delivery went on
        // past the exception.
        var rec = go.AddComponent<Recording>();
        rec.world = tw.World;
        tw.World.Messages.Send("target", "Handle", "first");
        tw.World.Messages.Send("target", "Handle", "second");
        tw.Step();
        Assert.Equal(["first at 1", "second at 1"], rec.got);
        // Throwing runs once for each of the two queued messages, giving 2; the message sent from
        // the handler is not delivered until the next step.
        Assert.Equal(2, tw.CountLogs("handler broke on"));
        tw.Step();
        Assert.Equal(["first at 1", "second at 1", "from the handler at 2"], rec.got);
    }
}
