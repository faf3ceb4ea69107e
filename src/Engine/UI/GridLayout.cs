/*
 * Derives a column count, fixed or from the current width, and uses it both to report a preferred
 * size and to place children. LayoutSystem runs Arrange after the fitters on the same object, so
 * automatic columns follow the fitted width. Setters request a new pass only when a value changes.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Children in cells of one size, filled row by row from the top left.</summary>
public sealed class GridLayout : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100), _cellSpacing;
    private int _columns;

    public Vector2 CellSize { get => _cellSize; set => LayoutSystem.Set(this, ref _cellSize, value); }
    public Vector2 CellSpacing { get => _cellSpacing; set => LayoutSystem.Set(this, ref _cellSpacing, value); }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int Columns { get => _columns; set => LayoutSystem.Set(this, ref _columns, value); }

    private int ColumnCount(int children)
    {
        if (Columns > 0) return Columns;
        var width = Rect.Size.X - Padding.Horizontal;
        // Cells have one gap fewer than their count, so one spacing is added first: width 320,
        // cells 100, spacing 10 give 330 / 110 = 3.
        return Math.Max(1, (int)((width + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
    }

    public override float PreferredWidth
    {
        get
        {
            var n = Children().Count;
            var cols = Math.Min(ColumnCount(n), Math.Max(1, n));
            return Padding.Horizontal + cols * CellSize.X + (cols - 1) * CellSpacing.X;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            var n = Children().Count;
            // Rounds up: 7 children in 3 columns take (7 + 2) / 3 = 3 rows.
            var rows = n == 0 ? 0 : (n + ColumnCount(n) - 1) / ColumnCount(n);
            return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
        }
    }

    public override void Arrange()
    {
        var children = Children();
        if (children.Count == 0) return;
        var cols = ColumnCount(children.Count);
        var rows = (children.Count + cols - 1) / cols;
        // With fewer children than columns, only the occupied width is aligned.
        var usedCols = Math.Min(cols, children.Count);
        var content = new Vector2(usedCols * CellSize.X + (usedCols - 1) * CellSpacing.X, rows * CellSize.Y + (rows - 1) * CellSpacing.Y);
        var origin = AlignmentOffset(content);
        for (var i = 0; i < children.Count; i++)
        {
            // With 3 columns, index 4 lands in column 1, row 1.
            var at = new Vector2(i % cols * (CellSize.X + CellSpacing.X), i / cols * (CellSize.Y + CellSpacing.Y));
            Place(children[i], origin + at, CellSize);
        }
    }
}
