using Halcyra.TesterGUI;

namespace Halcyra.Facebook;

/// <summary>The framework's panel "Facebook": the social kit's start, and its login, login check and logout.</summary>
public sealed class FacebookFoldout : ITesterGUIFoldout
{
    IFacebookService? service;
    IElementFactory? initialize;
    IElementFactory? login;
    readonly List<string> permissions = new();

    public string Name => "Facebook";

    public void FillContent(IElementFactory factory)
    {
        service ??= Core.GetService<IFacebookService>();
        initialize = factory.GetFactory(factory.AddSubFoldout("Initialize"));
        initialize.AddButton("Initialize", () => Service?.InitializeSdk());
        login = factory.GetFactory(factory.AddSubFoldout("Login"));
        login.AddButton("Is Login In", () => Log.InfoFormat("FACEBOOK LOGGED IN? :: {0}", Service?.IsLoggedIn == true ? "True" : "False"));
        login.AddButton("Login", () => Service?.FacebookLogin(permissions, result =>
            Log.InfoFormat("FACEBOOK LOGGED IN? :: {0} whole result {1}", result?.IsLoggedIn == true ? "True" : "False", result)));
        login.AddButton("Logout", () => Service?.FacebookLogout());
    }

    /// <summary>The service looked up at the filling; a panel filled before the framework started looks again.</summary>
    IFacebookService? Service => service ??= Core.GetService<IFacebookService>();
}

/// <summary>The game's panel "Facebook SDK": login with the gaming permissions, logout and a test app event.</summary>
public sealed class FacebookSDKFoldout : ITesterGUIFoldout
{
    IElementFactory? factory;

    public string Name => "Facebook SDK";

    public void FillContent(IElementFactory factory)
    {
        this.factory = factory;
        factory.AddLabel("Hello World!");
        factory.AddButton("Log in", () => Core.GetService<IFacebookService>()?.FacebookLogin(
            new[] { FacebookLoginPermissions.GamingProfile, FacebookLoginPermissions.PublicProfile },
            result => Log.InfoFormat("Result of Facebook Login:\n{0}", result)));
        factory.AddButton("Log out", () => Core.GetService<IFacebookService>()?.FacebookLogout());
        factory.AddButton("Send test event", () => Core.GetService<IFacebookService>()?.LogEvent("Test event"));
    }
}
