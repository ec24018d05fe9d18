using System.Globalization;
using System.Reflection;
using Slingtruck.Engine;
using Slingtruck.Engine.UIElements;

namespace Halcyra.TesterGUI;

/// <summary>
/// The panel "Basic Inspector": the loaded scenes' objects as nested foldouts. An object's foldout is filled the first
/// time it is expanded: its active flag, its components with their public fields (sliders for numbers, toggles for
/// flags, text for the rest) and buttons for their parameterless actions, then its children, browsed the same way.
/// </summary>
[DefaultVisibility(false)]
public sealed class BasicInspectorFoldout : ITesterGUIFoldout
{
    public string Name => "Basic Inspector";

    public void FillContent(IElementFactory factory)
    {
        var scenes = SceneManagerScenes();
        if (scenes.Count == 1)
        {
            BrowseScene(factory, SceneManager.GetActiveScene());
            return;
        }
        foreach (var scene in scenes) BrowseScene(factory.AddSubFactory(scene.Name), scene);
    }

    static List<Scene> SceneManagerScenes()
    {
        var list = new List<Scene>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
            if (SceneManager.GetSceneAt(i) is { } s) list.Add(s);
        return list;
    }

    static void BrowseScene(IElementFactory factory, Scene scene)
    {
        foreach (var root in scene.GetRootGameObjects())
            BrowseObject(factory.AddSubFactory(string.Format(CultureInfo.InvariantCulture, "{0} ({1})", root.Name, root.Transform.ChildCount)), root);
    }

    /// <summary>Fills the object's foldout at its first expansion while it is still empty.</summary>
    static void BrowseObject(IElementFactory factory, GameObject go)
    {
        var foldout = factory.Foldout;
        if (foldout is null) return;
        foldout.RegisterValueChangedCallback(e =>
        {
            // Value changes of the widgets inside bubble up to here: only the foldout's own header counts.
            if (e.target != foldout.toggleElement || !e.newValue || foldout.contentContainer.childCount > 0) return;
            FillObject(factory, go);
        });
    }

    static void FillObject(IElementFactory factory, GameObject go)
    {
        factory.AddToggle("Active:", go.SetActive, go.ActiveSelf);
        var components = go.GetComponents<Component>();
        var list = factory.AddSubFactory(string.Format(CultureInfo.InvariantCulture, "[Components on {0} ({1})]", go.Name, components.Length));
        foreach (var component in components)
            FillComponent(list.AddSubFactory("[" + component.GetType().Name + "] (Component)"), component);
        var children = go.Transform.Children;
        if (children.Count == 0) return;
        factory.AddLabel("Children:");
        foreach (var child in children.ToArray())
            BrowseObject(factory.AddSubFactory(string.Format(CultureInfo.InvariantCulture, "- {0} ({1})", child.Name, child.ChildCount)), child.GameObject);
    }

    /// <summary>A component's public fields in declaration order, then a button for each of its parameterless actions.</summary>
    internal static void FillComponent(IElementFactory factory, Component component)
    {
        var type = component.GetType();
        foreach (var field in Inspection.PublicFields(type))
        {
            if (field.FieldType == typeof(float) || field.FieldType == typeof(int))
                factory.Add(FieldSlider(factory, field, component));
            else if (field.FieldType == typeof(bool))
                factory.AddToggle(field.Name, v => field.SetValue(component, v), (bool)field.GetValue(component)!);
            else
                factory.AddLabel(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", field.Name, field.GetValue(component)));
        }
        foreach (var method in Inspection.ParameterlessActions(type))
            factory.AddButton(method.Name, () => method.Invoke(component, null));
    }

    /// <summary>A slider that writes into the field (an int takes the whole part); it does not read the field's value.</summary>
    static Slider FieldSlider(IElementFactory factory, FieldInfo field, Component component)
    {
        var slider = factory.GetSlider(field.Name);
        if (Inspection.RangeOf(field) is { } range)
        {
            slider.lowValue = range.Min;
            slider.highValue = range.Max;
        }
        bool whole = field.FieldType == typeof(int);
        slider.RegisterValueChangedCallback(e =>
        {
            if (e.target != slider) return;
            field.SetValue(component, whole ? (object)(int)e.newValue : e.newValue);
        });
        return slider;
    }
}
