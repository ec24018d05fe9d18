/*
 * Reads identifiers from three sources once per fill, so later changes show only after another
 * fill.
 */
using Slingtruck.Engine;

namespace Halcyra.TesterGUI;

/// <summary>The panel "Application Metadata": the package identifier, the store's identifier and the App Store id.</summary>
public sealed class ApplicationMetadataFoldout : ITesterGUIFoldout
{
    public string Name => "Application Metadata";

    public void FillContent(IElementFactory factory)
    {
        factory.AddCopiableValue("App identifier", Application.Identifier);
        // A missing service, a null identifier and an empty one all fail this pattern and share
        // the fallback label.
        if (Core.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier is { Length: > 0 } store)
            factory.AddCopiableValue("StoreApplicationIdentifier", store);
        else factory.AddLabel("StoreApplicationIdentifier: No metadata service or value not set");
        // Without a configuration or this node, the row is left out silently.
        if (Core.Config?.GetConfigNode<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.ConfigKey) is { } node)
            factory.AddCopiableValue("AppStore Id (meta)", node.appStoreId);
    }
}
