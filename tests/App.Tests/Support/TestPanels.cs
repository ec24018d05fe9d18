using Halcyra.TesterGUI;

namespace Slingtruck.App.Tests.Support;

/// <summary>Tool panels of the overlay tests (added to the service's discovered panel types by the test that uses them).</summary>
public static class TestPanels
{
    public static readonly Type[] All = [typeof(AlphaPanel), typeof(BetaPanel), typeof(BrokenPanel), typeof(EmptyPanel)];

    /// <summary>FillContent calls of every test panel, in order.</summary>
    public static readonly List<string> Filled = new();

    public sealed class AlphaPanel : ITesterGUIFoldout
    {
        public string Name => "Test Alpha";
        public void FillContent(IElementFactory factory)
        {
            Filled.Add(Name);
            factory.AddLabel("alpha content");
            factory.AddToggle("alpha toggle", _ => { }, false);
        }
    }

    public sealed class BetaPanel : ITesterGUIFoldout
    {
        public string Name => "Test Beta";
        public void FillContent(IElementFactory factory) { Filled.Add(Name); factory.AddLabel("beta content"); }
    }

    /// <summary>Adds a widget, then fails.</summary>
    public sealed class BrokenPanel : ITesterGUIFoldout
    {
        public string Name => "Test Broken";
        public void FillContent(IElementFactory factory)
        {
            Filled.Add(Name);
            factory.AddLabel("half built");
            throw new InvalidOperationException("the panel's source is gone");
        }
    }

    /// <summary>A name that code-unit order puts after "AlphaPanel" and the invariant culture before it.</summary>
    public sealed class alphaLowerPanel : ITesterGUIFoldout
    {
        public string Name => "Test alpha lower";
        public void FillContent(IElementFactory factory) => factory.AddLabel("lower");
    }

    /// <summary>Cannot be made.</summary>
    public sealed class UnmakeablePanel : ITesterGUIFoldout
    {
        public UnmakeablePanel() => throw new InvalidOperationException("no source for this panel");
        public string Name => "Test Unmakeable";
        public void FillContent(IElementFactory factory) { }
    }

    /// <summary>Adds nothing.</summary>
    public sealed class EmptyPanel : ITesterGUIFoldout
    {
        public string Name => "Test Empty";
        public void FillContent(IElementFactory factory) => Filled.Add(Name);
    }

    /// <summary>Records its start and its stop in <see cref="Filled"/> ("start Test Starting", "stop Test Starting").</summary>
    public sealed class StartingPanel : ITesterGUIFoldout, IStartOnTesterGUIServiceInitialize
    {
        public string Name => "Test Starting";
        public void OnInitialize() => Filled.Add("start " + Name);
        public void OnDeinitialize() => Filled.Add("stop " + Name);
        public void FillContent(IElementFactory factory) { Filled.Add(Name); factory.AddLabel("started"); }
    }

    /// <summary>Is made but fails to start.</summary>
    public sealed class UnstartablePanel : ITesterGUIFoldout, IStartOnTesterGUIServiceInitialize
    {
        public string Name => "Test Unstartable";
        public void OnInitialize() => throw new InvalidOperationException("the panel cannot start");
        public void OnDeinitialize() => Filled.Add("stop " + Name);
        public void FillContent(IElementFactory factory) => factory.AddLabel("never shown");
    }
}
