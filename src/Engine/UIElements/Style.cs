/*
 * Holds the style data of a UI element, from the typed values that calling code assigns to the
 * flat tables the resolver reads. An assignment to an InlineStyle property arrives as a
 * value-or-keyword wrapper, becomes a StyleValue in the slot numbered by its StyleProperty, and
 * tells the owning element if the slot changed. StyleResolver then fills ComputedStyle.V in
 * layers, starting from the initial table here and copying the set inline slots after the sheet
 * rules. ResolvedStyle reads that table together with the element's layout boxes. The tables share
 * the numbering of StyleProperty, so the order of that enum matters to all of them.
 */
using System.Numerics;
using Slingtruck.Engine.UI;

namespace Slingtruck.Engine.UIElements;

/// <summary>
/// Pixel has to stay the zero member: default lengths and StyleValue.Of(float) leave the unit
/// untouched and count on it meaning pixels.
/// </summary>
public enum LengthUnit { Pixel, Percent }
/// <summary>
/// Undefined is zero, so a default wrapper struct means "a plain value", not "no value". Assigning
/// default(StyleFloat) therefore stores an explicit 0, while Null is what clears a slot.
/// </summary>
public enum StyleKeyword { Undefined, Null, Auto, None, Initial }
/// <summary>
/// The first member doubles as the initial value, because ComputedStyle.InitialValue leaves the
/// enum number at 0 for this property. Reordering the members would change the default direction.
/// The same holds for Wrap, Justify, Position, DisplayStyle, Overflow, Visibility and WhiteSpace.
/// </summary>
public enum FlexDirection { Column, ColumnReverse, Row, RowReverse }
public enum Wrap { NoWrap, Wrap, WrapReverse }
/// <summary>
/// Zero is Auto here, which suits alignSelf. The other two properties of this type need explicit
/// entries in ComputedStyle.InitialValue: Stretch for alignItems and FlexStart for alignContent.
/// </summary>
public enum Align { Auto, FlexStart, Center, FlexEnd, Stretch }
public enum Justify { FlexStart, Center, FlexEnd, SpaceBetween, SpaceAround, SpaceEvenly }
public enum Position { Relative, Absolute }
public enum DisplayStyle { Flex, None }
public enum Overflow { Visible, Hidden }
public enum Visibility { Visible, Hidden }
public enum WhiteSpace { Normal, NoWrap }

/// <summary>A length in pixels (panel units) or percent of the parent's size; <see cref="Auto"/> leaves it to the layout.</summary>
public readonly struct Length : IEquatable<Length>
{
    public readonly float value;
    public readonly LengthUnit unit;
    /// <summary>
    /// Kept apart from value and unit, since an automatic length also carries 0 and Pixel. Code
    /// that reads value without asking IsAuto first can't tell it from a real 0 px.
    /// </summary>
    readonly bool auto;
    public Length(float value, LengthUnit unit = LengthUnit.Pixel) { this.value = value; this.unit = unit; auto = false; }
    Length(bool auto) { value = 0; unit = LengthUnit.Pixel; this.auto = auto; }
    public static Length Percent(float value) => new(value, LengthUnit.Percent);
    public static Length Pixels(float value) => new(value);
    public static Length Auto() => new(true);
    public bool IsAuto() => auto;
    public static implicit operator Length(float value) => new(value);
    /// <summary>
    /// All three fields count, so Auto() differs from Pixels(0), and 50 px differs from 50%.
    /// GetHashCode combines the same three fields and must stay in step with this.
    /// </summary>
    public bool Equals(Length o) => value == o.value && unit == o.unit && auto == o.auto;
    public override bool Equals(object? obj) => obj is Length l && Equals(l);
    public override int GetHashCode() => HashCode.Combine(value, unit, auto);
    public override string ToString() => auto ? "auto" : unit == LengthUnit.Percent ? value + "%" : value + "px";
}

/// <summary>A scale of an element and its children about the element's centre (drawing and hit tests; layout ignores it).</summary>
public readonly struct Scale
{
    public readonly Vector2 value;
    public Scale(Vector2 value) { this.value = value; }
    /// <summary>
    /// Drops Z, as elements are scaled only in the plane.
    /// </summary>
    public Scale(Vector3 value) { this.value = new Vector2(value.X, value.Y); }
    /// <summary>
    /// No scaling means a factor of one on both axes. A default Scale holds (0, 0) instead, so use
    /// this where a neutral value is wanted.
    /// </summary>
    public static Scale None() => new(Vector2.One);
}

/// <summary>A background picture (a texture drawn stretched over the element's padding box).</summary>
public readonly struct Background
{
    public readonly Texture2D? texture;
    public Background(Texture2D? texture) { this.texture = texture; }
    public static Background FromTexture2D(Texture2D? t) => new(t);
}

/// <summary>An inline style value: a value, or a keyword (<see cref="StyleKeyword.Null"/> removes the inline value).</summary>
public readonly struct StyleLength
{
    public readonly Length value;
    public readonly StyleKeyword keyword;
    /// <summary>
    /// Copies the automatic state into the keyword, so that later code can decide on the keyword
    /// alone, whether the caller passed Length.Auto() or StyleKeyword.Auto.
    /// </summary>
    public StyleLength(Length v) { value = v; keyword = v.IsAuto() ? StyleKeyword.Auto : StyleKeyword.Undefined; }
    public StyleLength(float v) : this(new Length(v)) { }
    /// <summary>
    /// With the Auto keyword the value is still a plain 0 px, and value.IsAuto() is false. Look at
    /// the keyword before using the value.
    /// </summary>
    public StyleLength(StyleKeyword k) { value = default; keyword = k; }
    public static implicit operator StyleLength(Length v) => new(v);
    /// <summary>
    /// Needed beside the Length conversion because C# does not chain two user-defined conversions:
    /// without it, style.width = 10f would not go from float to Length to StyleLength by itself.
    /// </summary>
    public static implicit operator StyleLength(float v) => new(v);
    public static implicit operator StyleLength(StyleKeyword k) => new(k);
}

/// <summary>
/// Pairs a number with a keyword; a number leaves the keyword Undefined and a keyword leaves the
/// number 0. The wrappers below follow the same pattern for their own value types.
/// </summary>
public readonly struct StyleFloat
{
    public readonly float value;
    public readonly StyleKeyword keyword;
    public StyleFloat(float v) { value = v; keyword = StyleKeyword.Undefined; }
    public StyleFloat(StyleKeyword k) { value = 0; keyword = k; }
    public static implicit operator StyleFloat(float v) => new(v);
    public static implicit operator StyleFloat(StyleKeyword k) => new(k);
}

public readonly struct StyleInt
{
    public readonly int value;
    public readonly StyleKeyword keyword;
    public StyleInt(int v) { value = v; keyword = StyleKeyword.Undefined; }
    public StyleInt(StyleKeyword k) { value = 0; keyword = k; }
    public static implicit operator StyleInt(int v) => new(v);
    public static implicit operator StyleInt(StyleKeyword k) => new(k);
}

public readonly struct StyleColor
{
    public readonly Color value;
    public readonly StyleKeyword keyword;
    public StyleColor(Color v) { value = v; keyword = StyleKeyword.Undefined; }
    public StyleColor(StyleKeyword k) { value = default; keyword = k; }
    public static implicit operator StyleColor(Color v) => new(v);
    public static implicit operator StyleColor(StyleKeyword k) => new(k);
}

public readonly struct StyleEnum<T> where T : struct, Enum
{
    public readonly T value;
    public readonly StyleKeyword keyword;
    public StyleEnum(T v) { value = v; keyword = StyleKeyword.Undefined; }
    public StyleEnum(StyleKeyword k) { value = default; keyword = k; }
    public static implicit operator StyleEnum<T>(T v) => new(v);
    public static implicit operator StyleEnum<T>(StyleKeyword k) => new(k);
}

public readonly struct StyleScale
{
    public readonly Scale value;
    public readonly StyleKeyword keyword;
    public StyleScale(Scale v) { value = v; keyword = StyleKeyword.Undefined; }
    /// <summary>
    /// Carries a factor of one rather than the default (0, 0), so a keyword that InlineStyle stores
    /// as an ordinary value leaves the element at its normal size instead of shrinking it to
    /// nothing.
    /// </summary>
    public StyleScale(StyleKeyword k) { value = Scale.None(); keyword = k; }
    public static implicit operator StyleScale(Scale v) => new(v);
    public static implicit operator StyleScale(StyleKeyword k) => new(k);
}

public readonly struct StyleBackground
{
    public readonly Background value;
    public readonly StyleKeyword keyword;
    public StyleBackground(Background v) { value = v; keyword = StyleKeyword.Undefined; }
    public StyleBackground(Texture2D? t) : this(new Background(t)) { }
    public StyleBackground(StyleKeyword k) { value = default; keyword = k; }
    public static implicit operator StyleBackground(Background v) => new(v);
    /// <summary>
    /// A null texture converts to a set value with no picture, which is different from the Null
    /// keyword: the first hides a picture given by a style sheet, the second lets it show again.
    /// </summary>
    public static implicit operator StyleBackground(Texture2D? t) => new(t);
    public static implicit operator StyleBackground(StyleKeyword k) => new(k);
}

/// <summary>Every style property the layer knows; the index of its slot in a style's value table.</summary>
public enum StyleProperty
{
    /// <summary>
    /// Slots are numbered from 0 in this order, and properties that are not inherited must stay
    /// ahead of FontSize. IsInherited and the copy loop in StyleResolver.Compute treat FontSize and
    /// what follows it as inherited from the parent.
    /// </summary>
    Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight,
    FlexDirection, FlexGrow, FlexShrink, FlexBasis, FlexWrap, AlignItems, AlignSelf, AlignContent, JustifyContent,
    Position, Left, Right, Top, Bottom,
    MarginLeft, MarginRight, MarginTop, MarginBottom,
    PaddingLeft, PaddingRight, PaddingTop, PaddingBottom,
    BorderLeftWidth, BorderRightWidth, BorderTopWidth, BorderBottomWidth,
    BorderLeftColor, BorderRightColor, BorderTopColor, BorderBottomColor,
    BorderTopLeftRadius, BorderTopRightRadius, BorderBottomRightRadius, BorderBottomLeftRadius,
    BackgroundColor, BackgroundImage, UnityBackgroundImageTintColor, Opacity, Display, Visibility, Overflow, Scale,
    // inherited
    FontSize, FontStyle, Color, TextAlign, WhiteSpace,
    /// <summary>
    /// Not a property but the table length, 53 with the present members. It must stay last, or
    /// arrays sized by it would be too short for the members after it.
    /// </summary>
    Count,
}

/// <summary>One value of a style table: set or not, with a number and unit, a colour, an enum or a texture.</summary>
internal struct StyleValue
{
    /// <summary>
    /// False in a default value, which is how an inline slot says "nothing set here". The resolver
    /// copies only inline slots where this is true.
    /// </summary>
    public bool Set;
    /// <summary>
    /// Values built by the code here hold Undefined or Auto. Null and Initial never reach a slot as
    /// keywords, because InlineStyle.PutKeyword turns them into an empty or an initial value first.
    /// </summary>
    public StyleKeyword Keyword;
    public float Number;
    public LengthUnit Unit;
    public Color Color;
    /// <summary>
    /// The underlying integer of whichever enum the property uses. The slot does not record the
    /// type, so reader and writer must agree on it through the StyleProperty.
    /// </summary>
    public int Enum;
    public Vector2 Vec;
    public Texture2D? Texture;

    /// <summary>
    /// An automatic length is stored as a keyword with Number 0, and AsLength turns it back.
    /// Of(Length.Percent(50)) gives Number 50 with unit Percent.
    /// </summary>
    public static StyleValue Of(Length l) => l.IsAuto() ? new StyleValue { Set = true, Keyword = StyleKeyword.Auto } : new StyleValue { Set = true, Number = l.value, Unit = l.unit };
    public static StyleValue Of(float f) => new() { Set = true, Number = f };
    public static StyleValue Of(Color c) => new() { Set = true, Color = c };
    /// <summary>
    /// Has a name of its own because an int handed to Of would convert to float and end up in
    /// Number instead of Enum.
    /// </summary>
    public static StyleValue OfEnum(int e) => new() { Set = true, Enum = e };

    public readonly Length AsLength => Keyword == StyleKeyword.Auto ? Length.Auto() : new Length(Number, Unit);

    /// <summary>
    /// Compares every field, whichever one the property really uses; the unused ones are at their
    /// defaults on both sides. Numbers must match exactly, and textures match only if they are the
    /// same object.
    /// </summary>
    public readonly bool SameAs(in StyleValue o) => Set == o.Set && Keyword == o.Keyword && Number == o.Number && Unit == o.Unit
        && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
        && Enum == o.Enum && Vec == o.Vec && ReferenceEquals(Texture, o.Texture);
}

/// <summary>
/// The inline style of an element (<c>element.style</c>): values set from code, which win over every style-sheet rule.
/// Assigning <see cref="StyleKeyword.Null"/> (or <see cref="StyleKeyword.Initial"/> for the default) removes or resets
/// a value. Every change marks the element for a new style resolution and layout.
/// </summary>
public sealed class InlineStyle
{
    readonly VisualElement owner;
    internal readonly StyleValue[] Values = new StyleValue[(int)StyleProperty.Count];
    /// <summary>
    /// Number of slots in Values with Set true, kept up to date by Put alone. The resolver skips
    /// the inline layer when it is 0, so writing to Values directly would leave it wrong.
    /// </summary>
    internal int SetCount;

    internal InlineStyle(VisualElement owner) { this.owner = owner; }

    /// <summary>
    /// The path by which the setters write a slot; it does nothing when the value is unchanged, so
    /// assigning the same style each frame costs no new resolution.
    /// </summary>
    void Put(StyleProperty p, StyleValue v)
    {
        ref var slot = ref Values[(int)p];
        if (slot.SameAs(v)) return;
        // Has to run before the slot is overwritten, since it compares the old state with the new.
        // Setting an empty width to 10 px adds one, going on to 20 px changes nothing, and Null
        // takes one off.
        if (slot.Set != v.Set) SetCount += v.Set ? 1 : -1;
        slot = v;
        // Called after the store, so the element already sees the new value and count when it
        // reacts.
        owner.OnInlineStyleChanged(p);
    }

    /// <summary>
    /// Decides what a keyword means for the slot. Null empties it, so the sheet or inherited value
    /// counts again. Initial stores the built-in default as a set value, which still beats the
    /// sheets: fontSize = Initial gives 14 even under a parent with 20. Other keywords store the
    /// value passed in, so backgroundImage = None stores "no picture" and overrides one from a
    /// sheet.
    /// </summary>
    void PutKeyword(StyleProperty p, StyleKeyword k, in StyleValue value)
    {
        if (k == StyleKeyword.Null || k == StyleKeyword.Undefined && !value.Set) Put(p, default);
        else if (k == StyleKeyword.Initial) Put(p, ComputedStyle.InitialValue(p));
        else Put(p, value);
    }

    /// <summary>
    /// An empty slot reads back as Null. A slot set with Initial reads back as the concrete
    /// default, for example Auto for width, because the keyword itself was not kept.
    /// </summary>
    StyleLength GetLength(StyleProperty p) { var v = Values[(int)p]; return !v.Set ? new StyleLength(StyleKeyword.Null) : new StyleLength(v.AsLength); }
    /// <summary>
    /// Auto needs its own branch: a StyleLength made from the keyword holds a plain 0 px, and
    /// StyleValue.Of would store that as a fixed zero size.
    /// </summary>
    void SetLength(StyleProperty p, StyleLength l) => PutKeyword(p, l.keyword, l.keyword == StyleKeyword.Auto ? new StyleValue { Set = true, Keyword = StyleKeyword.Auto } : StyleValue.Of(l.value));
    StyleFloat GetFloat(StyleProperty p) { var v = Values[(int)p]; return !v.Set ? new StyleFloat(StyleKeyword.Null) : new StyleFloat(v.Number); }
    void SetFloat(StyleProperty p, StyleFloat f) => PutKeyword(p, f.keyword, StyleValue.Of(f.value));
    StyleColor GetColor(StyleProperty p) { var v = Values[(int)p]; return !v.Set ? new StyleColor(StyleKeyword.Null) : new StyleColor(v.Color); }
    void SetColor(StyleProperty p, StyleColor c) => PutKeyword(p, c.keyword, StyleValue.Of(c.value));
    StyleEnum<T> GetEnum<T>(StyleProperty p) where T : struct, Enum
    {
        var v = Values[(int)p];
        // Reinterprets the four bytes of the stored int as T, which avoids boxing in generic code.
        // This requires T to have a 32-bit underlying type. The reference points into the local
        // copy, so the table can't be changed through it.
        return !v.Set ? new StyleEnum<T>(StyleKeyword.Null) : new StyleEnum<T>(System.Runtime.CompilerServices.Unsafe.As<int, T>(ref v.Enum));
    }
    /// <summary>
    /// The reverse of GetEnum, under the same 32-bit rule. AsRef is there because e.value is
    /// read-only and As asks for a writable reference; the value is only read.
    /// </summary>
    void SetEnum<T>(StyleProperty p, StyleEnum<T> e) where T : struct, Enum
        => PutKeyword(p, e.keyword, StyleValue.OfEnum(System.Runtime.CompilerServices.Unsafe.As<T, int>(ref System.Runtime.CompilerServices.Unsafe.AsRef(in e.value))));

    /// <summary>
    /// Like the properties after it, this shows only what code has set on the element. A width that
    /// comes from a style sheet reads as Null here and is found in the computed style.
    /// </summary>
    public StyleLength width { get => GetLength(StyleProperty.Width); set => SetLength(StyleProperty.Width, value); }
    public StyleLength height { get => GetLength(StyleProperty.Height); set => SetLength(StyleProperty.Height, value); }
    public StyleLength minWidth { get => GetLength(StyleProperty.MinWidth); set => SetLength(StyleProperty.MinWidth, value); }
    public StyleLength minHeight { get => GetLength(StyleProperty.MinHeight); set => SetLength(StyleProperty.MinHeight, value); }
    public StyleLength maxWidth { get => GetLength(StyleProperty.MaxWidth); set => SetLength(StyleProperty.MaxWidth, value); }
    public StyleLength maxHeight { get => GetLength(StyleProperty.MaxHeight); set => SetLength(StyleProperty.MaxHeight, value); }
    public StyleEnum<FlexDirection> flexDirection { get => GetEnum<FlexDirection>(StyleProperty.FlexDirection); set => SetEnum(StyleProperty.FlexDirection, value); }
    public StyleFloat flexGrow { get => GetFloat(StyleProperty.FlexGrow); set => SetFloat(StyleProperty.FlexGrow, value); }
    public StyleFloat flexShrink { get => GetFloat(StyleProperty.FlexShrink); set => SetFloat(StyleProperty.FlexShrink, value); }
    public StyleLength flexBasis { get => GetLength(StyleProperty.FlexBasis); set => SetLength(StyleProperty.FlexBasis, value); }
    public StyleEnum<Wrap> flexWrap { get => GetEnum<Wrap>(StyleProperty.FlexWrap); set => SetEnum(StyleProperty.FlexWrap, value); }
    public StyleEnum<Align> alignItems { get => GetEnum<Align>(StyleProperty.AlignItems); set => SetEnum(StyleProperty.AlignItems, value); }
    public StyleEnum<Align> alignSelf { get => GetEnum<Align>(StyleProperty.AlignSelf); set => SetEnum(StyleProperty.AlignSelf, value); }
    public StyleEnum<Align> alignContent { get => GetEnum<Align>(StyleProperty.AlignContent); set => SetEnum(StyleProperty.AlignContent, value); }
    public StyleEnum<Justify> justifyContent { get => GetEnum<Justify>(StyleProperty.JustifyContent); set => SetEnum(StyleProperty.JustifyContent, value); }
    public StyleEnum<Position> position { get => GetEnum<Position>(StyleProperty.Position); set => SetEnum(StyleProperty.Position, value); }
    public StyleLength left { get => GetLength(StyleProperty.Left); set => SetLength(StyleProperty.Left, value); }
    public StyleLength right { get => GetLength(StyleProperty.Right); set => SetLength(StyleProperty.Right, value); }
    public StyleLength top { get => GetLength(StyleProperty.Top); set => SetLength(StyleProperty.Top, value); }
    public StyleLength bottom { get => GetLength(StyleProperty.Bottom); set => SetLength(StyleProperty.Bottom, value); }
    public StyleLength marginLeft { get => GetLength(StyleProperty.MarginLeft); set => SetLength(StyleProperty.MarginLeft, value); }
    public StyleLength marginRight { get => GetLength(StyleProperty.MarginRight); set => SetLength(StyleProperty.MarginRight, value); }
    public StyleLength marginTop { get => GetLength(StyleProperty.MarginTop); set => SetLength(StyleProperty.MarginTop, value); }
    public StyleLength marginBottom { get => GetLength(StyleProperty.MarginBottom); set => SetLength(StyleProperty.MarginBottom, value); }
    public StyleLength paddingLeft { get => GetLength(StyleProperty.PaddingLeft); set => SetLength(StyleProperty.PaddingLeft, value); }
    public StyleLength paddingRight { get => GetLength(StyleProperty.PaddingRight); set => SetLength(StyleProperty.PaddingRight, value); }
    public StyleLength paddingTop { get => GetLength(StyleProperty.PaddingTop); set => SetLength(StyleProperty.PaddingTop, value); }
    public StyleLength paddingBottom { get => GetLength(StyleProperty.PaddingBottom); set => SetLength(StyleProperty.PaddingBottom, value); }
    public StyleFloat borderLeftWidth { get => GetFloat(StyleProperty.BorderLeftWidth); set => SetFloat(StyleProperty.BorderLeftWidth, value); }
    public StyleFloat borderRightWidth { get => GetFloat(StyleProperty.BorderRightWidth); set => SetFloat(StyleProperty.BorderRightWidth, value); }
    public StyleFloat borderTopWidth { get => GetFloat(StyleProperty.BorderTopWidth); set => SetFloat(StyleProperty.BorderTopWidth, value); }
    public StyleFloat borderBottomWidth { get => GetFloat(StyleProperty.BorderBottomWidth); set => SetFloat(StyleProperty.BorderBottomWidth, value); }
    public StyleColor borderLeftColor { get => GetColor(StyleProperty.BorderLeftColor); set => SetColor(StyleProperty.BorderLeftColor, value); }
    public StyleColor borderRightColor { get => GetColor(StyleProperty.BorderRightColor); set => SetColor(StyleProperty.BorderRightColor, value); }
    public StyleColor borderTopColor { get => GetColor(StyleProperty.BorderTopColor); set => SetColor(StyleProperty.BorderTopColor, value); }
    public StyleColor borderBottomColor { get => GetColor(StyleProperty.BorderBottomColor); set => SetColor(StyleProperty.BorderBottomColor, value); }
    public StyleLength borderTopLeftRadius { get => GetLength(StyleProperty.BorderTopLeftRadius); set => SetLength(StyleProperty.BorderTopLeftRadius, value); }
    public StyleLength borderTopRightRadius { get => GetLength(StyleProperty.BorderTopRightRadius); set => SetLength(StyleProperty.BorderTopRightRadius, value); }
    public StyleLength borderBottomRightRadius { get => GetLength(StyleProperty.BorderBottomRightRadius); set => SetLength(StyleProperty.BorderBottomRightRadius, value); }
    public StyleLength borderBottomLeftRadius { get => GetLength(StyleProperty.BorderBottomLeftRadius); set => SetLength(StyleProperty.BorderBottomLeftRadius, value); }
    public StyleColor backgroundColor { get => GetColor(StyleProperty.BackgroundColor); set => SetColor(StyleProperty.BackgroundColor, value); }
    public StyleBackground backgroundImage
    {
        get { var v = Values[(int)StyleProperty.BackgroundImage]; return !v.Set ? new StyleBackground(StyleKeyword.Null) : new StyleBackground(v.Texture); }
        // The texture may be null and the slot still counts as set; only the Null keyword empties
        // it.
        set => PutKeyword(StyleProperty.BackgroundImage, value.keyword, new StyleValue { Set = true, Texture = value.value.texture });
    }
    public StyleColor unityBackgroundImageTintColor { get => GetColor(StyleProperty.UnityBackgroundImageTintColor); set => SetColor(StyleProperty.UnityBackgroundImageTintColor, value); }
    public StyleFloat opacity { get => GetFloat(StyleProperty.Opacity); set => SetFloat(StyleProperty.Opacity, value); }
    public StyleEnum<DisplayStyle> display { get => GetEnum<DisplayStyle>(StyleProperty.Display); set => SetEnum(StyleProperty.Display, value); }
    public StyleEnum<Visibility> visibility { get => GetEnum<Visibility>(StyleProperty.Visibility); set => SetEnum(StyleProperty.Visibility, value); }
    public StyleEnum<Overflow> overflow { get => GetEnum<Overflow>(StyleProperty.Overflow); set => SetEnum(StyleProperty.Overflow, value); }
    public StyleScale scale
    {
        get { var v = Values[(int)StyleProperty.Scale]; return !v.Set ? new StyleScale(StyleKeyword.Null) : new StyleScale(new Scale(v.Vec)); }
        set => PutKeyword(StyleProperty.Scale, value.keyword, new StyleValue { Set = true, Vec = value.value.value });
    }
    public StyleLength fontSize { get => GetLength(StyleProperty.FontSize); set => SetLength(StyleProperty.FontSize, value); }
    public StyleEnum<FontStyle> unityFontStyleAndWeight { get => GetEnum<FontStyle>(StyleProperty.FontStyle); set => SetEnum(StyleProperty.FontStyle, value); }
    public StyleColor color { get => GetColor(StyleProperty.Color); set => SetColor(StyleProperty.Color, value); }
    public StyleEnum<TextAnchor> unityTextAlign { get => GetEnum<TextAnchor>(StyleProperty.TextAlign); set => SetEnum(StyleProperty.TextAlign, value); }
    public StyleEnum<WhiteSpace> whiteSpace { get => GetEnum<WhiteSpace>(StyleProperty.WhiteSpace); set => SetEnum(StyleProperty.WhiteSpace, value); }
}

/// <summary>
/// The style an element ends up with (<c>element.resolvedStyle</c>): the initial values, inherited text values of the
/// parent, the matching style-sheet rules by specificity, then the inline style.
/// </summary>
public sealed class ComputedStyle
{
    /// <summary>
    /// All zero in a new instance, so opacity and flexShrink read 0 until the resolver has copied
    /// the initial values in. The array is refilled in place at each resolution, so don't keep
    /// values from it across one.
    /// </summary>
    internal readonly StyleValue[] V = new StyleValue[(int)StyleProperty.Count];

    /// <summary>
    /// Works by position in the enum, so a new inherited property belongs between FontSize and
    /// Count.
    /// </summary>
    internal static bool IsInherited(StyleProperty p) => p >= StyleProperty.FontSize;

    /// <summary>
    /// Each result has Set true, which PutKeyword relies on: an unset value would empty the inline
    /// slot instead of forcing the default. Properties that reach the last arm start at zero,
    /// meaning 0 px, the first enum member, no texture or the default colour. The font size of 14
    /// is repeated in StyleResolver.Compute as the base for percentages without a parent, so change
    /// both together.
    /// </summary>
    internal static StyleValue InitialValue(StyleProperty p) => p switch
    {
        StyleProperty.Width or StyleProperty.Height or StyleProperty.FlexBasis
            or StyleProperty.Left or StyleProperty.Right or StyleProperty.Top or StyleProperty.Bottom
            or StyleProperty.MaxWidth or StyleProperty.MaxHeight or StyleProperty.MinWidth or StyleProperty.MinHeight
            => new StyleValue { Set = true, Keyword = StyleKeyword.Auto },
        StyleProperty.FlexShrink => StyleValue.Of(1f),
        StyleProperty.Opacity => StyleValue.Of(1f),
        StyleProperty.AlignItems or StyleProperty.AlignContent => StyleValue.OfEnum(p == StyleProperty.AlignItems ? (int)Align.Stretch : (int)Align.FlexStart),
        StyleProperty.Scale => new StyleValue { Set = true, Vec = Vector2.One },
        StyleProperty.FontSize => StyleValue.Of(14f),
        StyleProperty.Color => StyleValue.Of(new Color(0.1f, 0.1f, 0.1f, 1f)),
        StyleProperty.UnityBackgroundImageTintColor => StyleValue.Of(Color.White),
        StyleProperty.BorderLeftColor or StyleProperty.BorderRightColor or StyleProperty.BorderTopColor or StyleProperty.BorderBottomColor
            => StyleValue.Of(Color.Black),
        _ => new StyleValue { Set = true },
    };

    /// <summary>
    /// Built once and shared by all elements. Compute copies it over V as its first step, which
    /// also wipes what the previous resolution left there.
    /// </summary>
    static readonly StyleValue[] initial = BuildInitial();
    static StyleValue[] BuildInitial()
    {
        var a = new StyleValue[(int)StyleProperty.Count];
        for (int i = 0; i < a.Length; i++) a[i] = InitialValue((StyleProperty)i);
        return a;
    }
    /// <summary>
    /// Handed out as a read-only span, because a write to the shared array would change the
    /// defaults of each element resolved afterwards.
    /// </summary>
    internal static ReadOnlySpan<StyleValue> Initial => initial;

    /// <summary>
    /// Treats Auto as 0, which suits borders and radii, where nothing specified means nothing
    /// drawn.
    /// </summary>
    float Px(StyleProperty p) => V[(int)p].Keyword == StyleKeyword.Auto ? 0 : V[(int)p].Number;
    /// <summary>
    /// Reports Auto as NaN so that a caller can tell "no offset given" from an offset of 0. Test
    /// the result with float.IsNaN, as NaN compares unequal even to itself.
    /// </summary>
    float Len(StyleProperty p) => V[(int)p].Keyword == StyleKeyword.Auto ? float.NaN : V[(int)p].Number;
    /// <summary>
    /// Keeps the unit and the automatic state, whereas Px and Len return a bare number. Use it
    /// where percentages matter.
    /// </summary>
    internal Length LengthOf(StyleProperty p) => V[(int)p].AsLength;

    public Length widthLength => LengthOf(StyleProperty.Width);
    public Length heightLength => LengthOf(StyleProperty.Height);
    public FlexDirection flexDirection => (FlexDirection)V[(int)StyleProperty.FlexDirection].Enum;
    public float flexGrow => V[(int)StyleProperty.FlexGrow].Number;
    public float flexShrink => V[(int)StyleProperty.FlexShrink].Number;
    public Wrap flexWrap => (Wrap)V[(int)StyleProperty.FlexWrap].Enum;
    public Align alignItems => (Align)V[(int)StyleProperty.AlignItems].Enum;
    public Align alignSelf => (Align)V[(int)StyleProperty.AlignSelf].Enum;
    public Justify justifyContent => (Justify)V[(int)StyleProperty.JustifyContent].Enum;
    public Position position => (Position)V[(int)StyleProperty.Position].Enum;
    public float left => Len(StyleProperty.Left);
    public float right => Len(StyleProperty.Right);
    public float top => Len(StyleProperty.Top);
    public float bottom => Len(StyleProperty.Bottom);
    public float borderLeftWidth => Px(StyleProperty.BorderLeftWidth);
    public float borderRightWidth => Px(StyleProperty.BorderRightWidth);
    public float borderTopWidth => Px(StyleProperty.BorderTopWidth);
    public float borderBottomWidth => Px(StyleProperty.BorderBottomWidth);
    public Color borderLeftColor => V[(int)StyleProperty.BorderLeftColor].Color;
    public Color borderRightColor => V[(int)StyleProperty.BorderRightColor].Color;
    public Color borderTopColor => V[(int)StyleProperty.BorderTopColor].Color;
    public Color borderBottomColor => V[(int)StyleProperty.BorderBottomColor].Color;
    public float borderTopLeftRadius => Px(StyleProperty.BorderTopLeftRadius);
    public float borderTopRightRadius => Px(StyleProperty.BorderTopRightRadius);
    public float borderBottomRightRadius => Px(StyleProperty.BorderBottomRightRadius);
    public float borderBottomLeftRadius => Px(StyleProperty.BorderBottomLeftRadius);
    public Color backgroundColor => V[(int)StyleProperty.BackgroundColor].Color;
    public Background backgroundImage => new(V[(int)StyleProperty.BackgroundImage].Texture);
    public Color unityBackgroundImageTintColor => V[(int)StyleProperty.UnityBackgroundImageTintColor].Color;
    public float opacity => V[(int)StyleProperty.Opacity].Number;
    public DisplayStyle display => (DisplayStyle)V[(int)StyleProperty.Display].Enum;
    public Visibility visibility => (Visibility)V[(int)StyleProperty.Visibility].Enum;
    public Overflow overflow => (Overflow)V[(int)StyleProperty.Overflow].Enum;
    public Scale scale => new(V[(int)StyleProperty.Scale].Vec);
    /// <summary>
    /// Already in pixels, as Compute turns a percentage into pixels using the parent's size: 150%
    /// under a parent of 20 is stored as 30. Children inherit the 30, so the percentage is not
    /// applied a second time.
    /// </summary>
    public float fontSize => V[(int)StyleProperty.FontSize].Number;
    public FontStyle unityFontStyleAndWeight => (FontStyle)V[(int)StyleProperty.FontStyle].Enum;
    public Color color => V[(int)StyleProperty.Color].Color;
    public TextAnchor unityTextAlign => (TextAnchor)V[(int)StyleProperty.TextAlign].Enum;
    public WhiteSpace whiteSpace => (WhiteSpace)V[(int)StyleProperty.WhiteSpace].Enum;
}

/// <summary>The laid-out size and place of an element with its resolved style values (<c>element.resolvedStyle</c>).</summary>
public readonly struct ResolvedStyle
{
    /// <summary>
    /// The only state, which makes this a live view and not a snapshot: a stored ResolvedStyle
    /// shows new numbers after the next resolution or layout. A default instance has no element,
    /// and its properties throw.
    /// </summary>
    readonly VisualElement e;
    internal ResolvedStyle(VisualElement e) { this.e = e; }
    ComputedStyle S => e.computed;
    public float width => e.layout.Width;
    public float height => e.layout.Height;
    /// <summary>
    /// The laid-out position, always taken from the layout rectangle. ComputedStyle.left is the
    /// requested offset instead, and can be NaN.
    /// </summary>
    public float left => e.layout.X;
    public float top => e.layout.Y;
    public float opacity => S.opacity;
    public DisplayStyle display => S.display;
    public Visibility visibility => S.visibility;
    public Color backgroundColor => S.backgroundColor;
    public Color color => S.color;
    public float fontSize => S.fontSize;
    public FlexDirection flexDirection => S.flexDirection;
    public float flexGrow => S.flexGrow;
    public float flexShrink => S.flexShrink;
    public Position position => S.position;
    public Scale scale => S.scale;
    /// <summary>
    /// Margins and padding come from the boxes kept on the element, not from the style table. Their
    /// components run left, top, right, bottom as X, Y, Z, W.
    /// </summary>
    public float marginLeft => e.margin.X;
    public float marginTop => e.margin.Y;
    public float marginRight => e.margin.Z;
    public float marginBottom => e.margin.W;
    public float paddingLeft => e.padding.X;
    public float paddingTop => e.padding.Y;
    public float paddingRight => e.padding.Z;
    public float paddingBottom => e.padding.W;
    public float borderLeftWidth => S.borderLeftWidth;
    public float borderTopWidth => S.borderTopWidth;
    public float borderRightWidth => S.borderRightWidth;
    public float borderBottomWidth => S.borderBottomWidth;
    public Color borderTopColor => S.borderTopColor;
    public float borderTopLeftRadius => S.borderTopLeftRadius;
    public FontStyle unityFontStyleAndWeight => S.unityFontStyleAndWeight;
    public TextAnchor unityTextAlign => S.unityTextAlign;
    public Overflow overflow => S.overflow;
}
