using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>The panel "Basic App Info": region, language, platform, store, company, and copiable build and device facts.</summary>
public sealed class BasicAppInfoFoldout : ITesterGUIFoldout
{
    public string Name => "Basic App Info";

    public void FillContent(IElementFactory factory)
    {
        factory.AddLabel("Current region :" + Application.SystemRegion);
        factory.AddLabel("System language :" + Application.SystemLanguage);
        factory.AddLabel("Platform: " + Application.Platform);
        if (!string.IsNullOrEmpty(Application.InstallerName)) factory.AddLabel("Installer: " + Application.InstallerName);
        factory.AddLabel("Company name: " + Application.CompanyName);
        factory.AddCopiableValue("Product Name", Application.ProductName);
        factory.AddCopiableValue("Host Version", Application.EngineVersion);
        factory.AddCopiableValue("Operating System", Application.OperatingSystemDescription);
        factory.AddCopiableValue("Version:", Application.Version);
        factory.AddCopiableValue("Persistent Data Path", Application.PersistentDataPath);
        // Without a log file the row says "no value".
        factory.AddCopiableValue("Console log path", Application.ConsoleLogPath);
    }
}
