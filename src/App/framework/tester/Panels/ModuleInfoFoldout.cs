using System.Globalization;
using System.Text;
using Halcyra.ModuleInfo;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>The panel "Core Module Versions": every framework module's version, each copiable, and the whole list to the clipboard.</summary>
public sealed class ModuleInfoFoldout : ITesterGUIFoldout
{
    public string Name => "Core Module Versions";

    public void FillContent(IElementFactory factory)
    {
        var text = new StringBuilder("Core Module Versions:\n");
        factory.AddButton("Copy versions to clipboard", () =>
        {
            GUIUtility.systemCopyBuffer = text.ToString();
            Debug.Log("Module versions Copied to clipboard:\n");
        });
        foreach (var module in CoreModuleInfo.ModulesSorted)
        {
            // The stream is shown unless it is "beta"; a version without a stream ends in " / " with nothing after it.
            var stream = module.Stream;
            bool shown = stream != "beta";
            text.AppendFormat(CultureInfo.InvariantCulture, "{0} : {1}", module.displayName, module.Version);
            text.Append(shown ? " / " + stream + "\n" : "\n");
            var value = string.Format(CultureInfo.InvariantCulture, "{0} {1}", module.id, module.Version) + (shown ? " / " + stream : "");
            factory.AddCopiableValue(module.displayName, value);
        }
    }
}
