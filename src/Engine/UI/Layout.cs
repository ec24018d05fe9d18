/*
 * Layout runs one axis at a time: CalculateInput turns the children's minimum, preferred and
 * flexible sizes into totals for the group, and SetChildren later spends the group's actual rect
 * size on those children. The totals stored by SetInputs link the two steps, so the linear groups
 * need CalculateInput to run before SetChildren on the same axis. A flexible grid also needs its
 * width set before its vertical input is calculated, because the row count depends on it. Every
 * placement ends in SetChildAlongAxis, which writes anchors, position and optionally size into the
 * child's RectTransform. The static helpers at the end run the layout on demand, so callers can
 * read current values.
 */
using System.Numerics;

namespace Slingtruck.Engine.UI;

/// <summary>Padding of a layout group (local units).</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int Horizontal => left + right;
    public int Vertical => top + bottom;
}

/// <summary>Overrides the sizes a layout group sees for this object (negative: not set), or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool ignoreLayout;
    /// <summary>
    /// Zero counts as a set value; only a negative number leaves the size to the object's other
    /// sources.
    /// </summary>
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;
}

/// <summary>Sizes its own rect to its content's minimum or preferred size on each axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;
}

/// <summary>
/// Arranges the child rects (active ones, not ignoring layout) inside its padding. Children it positions are
/// anchored to its top-left corner, as on a phone engine; their size is set too when the group controls it.
/// </summary>
public abstract class LayoutGroup : UIBehaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Results of the last CalculateInput, padding included. They are derived values, so they are
    /// not serialized.
    /// </summary>
    [NonSerialized] internal float totalMinX, totalMinY, totalPrefX, totalPrefY, totalFlexX, totalFlexY;

    internal void SetInputs(int axis, float min, float pref, float flex)
    {
        if (axis == 0) { totalMinX = min; totalPrefX = pref; totalFlexX = flex; }
        else { totalMinY = min; totalPrefY = pref; totalFlexY = flex; }
    }

    internal float TotalMin(int axis) => axis == 0 ? totalMinX : totalMinY;
    internal float TotalPref(int axis) => axis == 0 ? totalPrefX : totalPrefY;
    internal float TotalFlex(int axis) => axis == 0 ? totalFlexX : totalFlexY;

    /// <summary>Computes min / preferred / flexible size on an axis from the children (already computed).</summary>
    internal abstract void CalculateInput(UiLayoutPass pass, int node, int axis);
    /// <summary>Positions (and sizes) the children on an axis inside this group's rect.</summary>
    internal abstract void SetChildren(UiLayoutPass pass, int node, int axis);

    /// <summary>
    /// Fraction of the spare space that goes before the content: 0, 0.5 or 1. The anchor's value
    /// modulo 3 is the column and its value divided by 3 is the row, counted from the top, so value
    /// 5 gives 1 on x and 0.5 on y.
    /// </summary>
    internal float AlignmentOnAxis(int axis)
    {
        int a = (int)childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Distance from the left or top edge to the content. With width 200, padding 10 on both sides,
    /// content 100 and centre alignment, the surplus is 80 and the result is 10 + 40 = 50. Content
    /// that is too large makes the surplus negative, so centred content overflows both sides
    /// equally.
    /// </summary>
    internal float StartOffset(RectTransform self, int axis, float requiredWithoutPadding)
    {
        float required = requiredWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float available = axis == 0 ? self.rectSize.X : self.rectSize.Y;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * AlignmentOnAxis(axis);
    }

    /// <summary>Puts a child at <paramref name="pos"/> from this rect's left (x) or top (y) edge, with a size when given.</summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float? size)
    {
        // Driven children hang from the top-left corner of the group.
        child.anchorMin = new Vector2(0, 1); child.anchorMax = new Vector2(0, 1);
        child.drivenByLayout = true;
        if (axis == 0)
        {
            float s = size ?? child.sizeDelta.X;
            if (size is not null) child.sizeDelta.X = s;
            // Both anchors sit on the left edge, so the anchored position is that of the pivot:
            // pos 10, size 40 and pivot 0.5 give 30.
            child.anchoredPosition.X = pos + s * child.pivot.X;
        }
        else
        {
            float s = size ?? child.sizeDelta.Y;
            if (size is not null) child.sizeDelta.Y = s;
            // Local y grows upwards while pos is measured down from the top, hence the negative
            // sign and the part of the child above its pivot: pos 10, size 40 and pivot 0.5 give
            // -30.
            child.anchoredPosition.Y = -pos - s * (1f - child.pivot.Y);
        }
    }
}

/// <summary>Shared logic of the horizontal and vertical groups: spacing, child size control and force-expand.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;
    /// <summary>
    /// Affects only the main axis; across it each child is placed independently of the others.
    /// </summary>
    public bool reverseArrangement;

    internal abstract bool IsVertical { get; }

    /// <summary>
    /// Gives a child's sizes as this group must treat them. CalculateInput and SetChildren both go
    /// through here with the same flags, so the totals match the sizes handed out later.
    /// </summary>
    void ChildSizes(UiLayoutPass pass, int child, int axis, bool control, bool expand, out float min, out float pref, out float flex)
    {
        var rt = pass.Rect(child);
        if (!control)
        {
            // A child whose size is not controlled is rigid: its current size is both its minimum
            // and its preferred size.
            min = pref = axis == 0 ? rt.sizeDelta.X : rt.sizeDelta.Y;
            flex = 0;
        }
        else
        {
            min = axis == 0 ? rt.minW : rt.minH;
            pref = axis == 0 ? rt.prefW : rt.prefH;
            flex = axis == 0 ? rt.flexW : rt.flexH;
        }
        // Force-expand gives the child a share of at least 1 in the spare space, also when its own
        // flexible size is zero or negative.
        if (expand) flex = MathF.Max(flex, 1);
    }

    internal override void CalculateInput(UiLayoutPass pass, int node, int axis)
    {
        float combinedPadding = axis == 0 ? padding.Horizontal : padding.Vertical;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        // Starting from the padding lets a group without children still report its padding as its
        // size.
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True when this axis runs across the stacking direction: x for a vertical group, y for a
        // horizontal one. Across, the largest child decides the size; along, the children add up.
        bool alongOther = IsVertical ^ (axis == 1);
        int count = 0;
        for (int c = pass.FirstLayoutChild(node); c >= 0; c = pass.NextLayoutChild(node, c))
        {
            ChildSizes(pass, c, axis, control, expand, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + spacing;
                totalPref += pref + spacing;
                totalFlex += flex;
            }
            count++;
        }
        // The loop added a spacing after each child, but there is one gap fewer than children.
        // Three children of 50 with spacing 10 and padding 20 come to 20 + 180 - 10 = 190. An
        // empty group has no spacing to take back.
        if (!alongOther && count > 0) { totalMin -= spacing; totalPref -= spacing; }
        // A child may prefer less than its minimum; the group's preferred size must not fall below
        // its minimum, since SetChildren interpolates from one to the other.
        totalPref = MathF.Max(totalMin, totalPref);
        SetInputs(axis, totalMin, totalPref, totalFlex);
    }

    internal override void SetChildren(UiLayoutPass pass, int node, int axis)
    {
        var self = pass.Rect(node);
        float size = axis == 0 ? self.rectSize.X : self.rectSize.Y;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignment = AlignmentOnAxis(axis);
        bool alongOther = IsVertical ^ (axis == 1);
        float inner = size - (axis == 0 ? padding.Horizontal : padding.Vertical);
        if (alongOther)
        {
            for (int c = pass.FirstLayoutChild(node); c >= 0; c = pass.NextLayoutChild(node, c))
            {
                var rt = pass.Rect(c);
                ChildSizes(pass, c, axis, control, expand, out float min, out float pref, out float flex);
                // Across the stack a child takes the inner size, but not more than it prefers
                // unless it is flexible. With inner 180, minimum 50 and preferred 100 it gets 100,
                // or 180 when flex is above 0.
                float required = Mathf.Clamp(inner, min, flex > 0 ? size : pref);
                // The minimum wins even when it exceeds the upper bound, so the child may stick
                // out of the group.
                if (required < min) required = min;
                float start = StartOffset(self, axis, required);
                if (control) SetChildAlongAxis(rt, axis, start, required);
                else
                {
                    // The child keeps its own size and is aligned in the space reserved for it: 60
                    // wide in a cell of 180, centred, moves it by 60.
                    float offsetInCell = (required - (axis == 0 ? rt.sizeDelta.X : rt.sizeDelta.Y)) * alignment;
                    SetChildAlongAxis(rt, axis, start + offsetInCell, null);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexMult = 0;
        float totalPref = TotalPref(axis), totalMin = TotalMin(axis), totalFlex = TotalFlex(axis);
        // Space beyond the preferred total goes either to flexible children in proportion to their
        // flex or, when there are none, to the alignment offset.
        float surplus = size - totalPref;
        if (surplus > 0)
        {
            // The stored total includes the padding and StartOffset adds it again, so it is taken
            // out here.
            if (totalFlex == 0) pos = StartOffset(self, axis, totalPref - (axis == 0 ? padding.Horizontal : padding.Vertical));
            else itemFlexMult = surplus / totalFlex;
        }
        float minMaxLerp = 0;
        // How far children grow from minimum towards preferred size: 0 at or below the total
        // minimum, 1 at or above the total preferred. Size 150 between 100 and 200 gives 0.5.
        // Equal totals would divide by zero, and there 0 is kept.
        if (totalMin != totalPref) minMaxLerp = Mathf.Clamp01((size - totalMin) / (totalPref - totalMin));
        int first = pass.FirstLayoutChild(node);
        if (!reverseArrangement)
        {
            for (int c = first; c >= 0; c = pass.NextLayoutChild(node, c)) Place(c);
        }
        else
        {
            // children in reverse: walk to the end collecting indices on the stack of the pass
            int n = pass.CollectLayoutChildren(node);
            for (int i = n - 1; i >= 0; i--) Place(pass.Collected(i));
        }

        // Places one child and advances the captured pos, so the order of the calls is the order
        // on screen.
        void Place(int c)
        {
            var rt = pass.Rect(c);
            ChildSizes(pass, c, axis, control, expand, out float min, out float pref, out float flex);
            // The flexible part is nonzero only when the group exceeds its preferred total.
            // Minimum 50, preferred 100, lerp 1, flex 1 and multiplier 30 give 130.
            float childSize = min + (pref - min) * minMaxLerp + flex * itemFlexMult;
            if (control) SetChildAlongAxis(rt, axis, pos, childSize);
            else
            {
                float offsetInCell = (childSize - (axis == 0 ? rt.sizeDelta.X : rt.sizeDelta.Y)) * alignment;
                SetChildAlongAxis(rt, axis, pos + offsetInCell, null);
            }
            pos += childSize + spacing;
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

/// <summary>Children in cells of one size, filled row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The order matters: SetChildren reads the value modulo 2 as right and the value divided by 2
    /// as lower.
    /// </summary>
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    /// <summary>
    /// Keeps a zero or negative count from dividing by zero.
    /// </summary>
    int SafeCount => Math.Max(1, constraintCount);

    internal override void CalculateInput(UiLayoutPass pass, int node, int axis)
    {
        int count = pass.CountLayoutChildren(node);
        if (axis == 0)
        {
            // A flexible grid can shrink to one column and prefers a roughly square block: 10
            // children ask for 4 columns. With fixed rows the columns are the count divided by the
            // rows, rounded up, where 0.001 absorbs float error; 7 children in 3 rows need 3.
            int minCols, prefCols;
            if (constraint == Constraint.FixedColumnCount) minCols = prefCols = SafeCount;
            else if (constraint == Constraint.FixedRowCount) minCols = prefCols = (int)MathF.Ceiling(count / (float)SafeCount - 0.001f);
            else { minCols = 1; prefCols = (int)MathF.Ceiling(MathF.Sqrt(count)); }
            // A spacing is counted with each column and one is taken back: three columns of 100
            // with spacing 10 need 320 plus padding. The flexible size -1 means not set.
            SetInputs(0,
                padding.Horizontal + (cellSize.X + spacing.X) * minCols - spacing.X,
                padding.Horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X, -1);
        }
        else
        {
            int minRows;
            if (constraint == Constraint.FixedColumnCount) minRows = (int)MathF.Ceiling(count / (float)SafeCount - 0.001f);
            else if (constraint == Constraint.FixedRowCount) minRows = SafeCount;
            else
            {
                // Uses the width the horizontal step has already given this group.
                float width = pass.Rect(node).rectSize.X;
                // Adding one spacing makes n cells with n - 1 gaps divide evenly: width 340,
                // padding 20, cells 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001 keeps
                // an exact fit from rounding down to 2.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
            }
            float minSpace = padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
            SetInputs(1, minSpace, minSpace, -1);
        }
    }

    /// <summary>
    /// Finds how many columns and rows the constraint or the rect allows (cells), and how many the
    /// children occupy (actual). The actual block is what gets aligned, so two children in a row
    /// with room for five are centred as a pair.
    /// </summary>
    void Cells(RectTransform self, int count, out int cellsX, out int cellsY, out int actualX, out int actualY)
    {
        float w = self.rectSize.X, h = self.rectSize.Y;
        if (constraint == Constraint.FixedColumnCount)
        {
            cellsX = SafeCount;
            // Integer division rounded up: 7 children in 3 columns give 6 / 3 + 1 = 3 rows.
            cellsY = count > 0 ? (count - 1) / cellsX + 1 : 1;
        }
        else if (constraint == Constraint.FixedRowCount)
        {
            cellsY = SafeCount;
            cellsX = count > 0 ? (count - 1) / cellsY + 1 : 1;
        }
        else
        {
            // Cells that take no space or less would break the division, so their number is
            // treated as unlimited and the child count limits it below.
            cellsX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((w - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellsY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((h - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        if (startAxis == Axis.Horizontal)
        {
            // The start axis is filled first, and the other axis gets as many lines as the
            // remaining children need.
            actualX = Mathf.Clamp(cellsX, 1, Math.Max(1, count));
            actualY = Mathf.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)actualX));
        }
        else
        {
            actualY = Mathf.Clamp(cellsY, 1, Math.Max(1, count));
            actualX = Mathf.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)actualY));
        }
    }

    internal override void SetChildren(UiLayoutPass pass, int node, int axis)
    {
        var self = pass.Rect(node);
        int count = pass.CountLayoutChildren(node);
        Cells(self, count, out int cellsX, out int cellsY, out int actualX, out int actualY);
        // Each is 0 or 1: cornerX 1 starts from the right, cornerY 1 from the bottom.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        float requiredX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float requiredY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        float start = StartOffset(self, axis, axis == 0 ? requiredX : requiredY);
        int i = 0;
        for (int c = pass.FirstLayoutChild(node); c >= 0; c = pass.NextLayoutChild(node, c), i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal)
            {
                int perRow = constraint == Constraint.FixedRowCount ? cellsX : actualX;
                // Child 7, counted from 0, in rows of 3 lands in column 1 of row 2.
                px = i % perRow; py = i / perRow;
            }
            else
            {
                int perCol = constraint == Constraint.FixedColumnCount ? cellsY : actualY;
                px = i / perCol; py = i % perCol;
            }
            // Starting from the far side mirrors the index inside the occupied block: with 3
            // columns, column 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            var rt = pass.Rect(c);
            // The cell size replaces the child's own minimum and preferred sizes.
            if (axis == 0) SetChildAlongAxis(rt, 0, start + (cellSize.X + spacing.X) * px, cellSize.X);
            else SetChildAlongAxis(rt, 1, start + (cellSize.Y + spacing.Y) * py, cellSize.Y);
        }
    }
}

/// <summary>Runs layout at once instead of waiting for the frame's layout pass.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the canvas that holds <paramref name="rect"/> now, so its sizes and positions are current.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        // A null or destroyed rect is ignored, since its world could not be looked up.
        if (rect is null || rect.IsDestroyed) return;
        // The rect serves only to find the world's UI module; the layout call is not limited to
        // its subtree.
        UiModule.Of(rect.GameObject.world).LayoutAll();
    }

    public static void MarkLayoutForRebuild(RectTransform rect) { }
}

/// <summary>Layout sizes of a rect as layout groups see them.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The stored sizes are only as fresh as the last layout, so these getters run one before
    /// reading. That makes each call a layout call; rect must not be null.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) { UiModule.Of(rect.GameObject.world).LayoutAll(); return rect.prefW; }
    public static float GetPreferredHeight(RectTransform rect) { UiModule.Of(rect.GameObject.world).LayoutAll(); return rect.prefH; }
    public static float GetMinWidth(RectTransform rect) { UiModule.Of(rect.GameObject.world).LayoutAll(); return rect.minW; }
    public static float GetMinHeight(RectTransform rect) { UiModule.Of(rect.GameObject.world).LayoutAll(); return rect.minH; }
}
