using Slingtruck.Engine.Hosting;

namespace Slingtruck.Tools;

/// <summary>Registers the engine facilities and tool scenes the program uses, once per process (Boot calls it).</summary>
public static class AppFacilities
{
    static bool done;

    public static void RegisterAll()
    {
        if (done) return;
        done = true;
        WindowedHost.Register();
        DemoScene.Register();
        EffectsDemoScene.Register();
    }
}
