using System.Numerics;

namespace Overcity.Engine;

/// <summary>
/// A vertical list that shows <see cref="VisibleRows"/> of its child rows at a time, each
/// <see cref="RowHeight"/> reference pixels high; the rest are hidden. Dragging scrolls it, and
/// <see cref="ScrollBy"/> moves it a number of rows (buttons and keys call it).
/// </summary>
public class UIScrollList : UIImage, IUIPointerHandler
{
    public float RowHeight = 60f;
    public int VisibleRows = 6;

    private int _first;
    private float _dragStartY;
    private int _dragStartFirst;
    private bool _dragging;

    public UIScrollList()
    {
        Color = new Color(1f, 1f, 1f, 0.04f);
        Shape = ImageShape.RoundedRectangle;
    }

    /// <summary>Index of the first row shown.</summary>
    public int FirstRow => _first;

    public int RowCount => Transform.ChildCount;

    public void ScrollBy(int rows) => ScrollTo(_first + rows);

    public void ScrollTo(int first)
    {
        _first = Math.Clamp(first, 0, Math.Max(0, RowCount - VisibleRows));
        LayoutRows();
    }

    /// <summary>Places the shown rows one under another and hides the others.</summary>
    public void LayoutRows()
    {
        int n = RowCount;
        for (int i = 0; i < n; i++)
        {
            var row = Transform.GetChild(i).GameObject;
            int slot = i - _first;
            bool shown = slot >= 0 && slot < VisibleRows;
            if (row.ActiveSelf != shown) row.SetActive(shown);
            var e = UIElement.FirstElement(row);
            if (e != null && shown)
            {
                e.AnchorMin = new Vector2(0f, 0f);
                e.AnchorMax = new Vector2(1f, 0f);
                e.Pivot = new Vector2(0.5f, 0f);
                e.AnchoredPosition = new Vector2(0f, slot * RowHeight);
                e.SizeDelta = new Vector2(0f, RowHeight - 4f);
            }
        }
    }

    public override void OnEnable() => LayoutRows();

    void IUIPointerHandler.OnPointerDown(Vector2 screenPosition)
    {
        _dragging = true;
        _dragStartY = screenPosition.Y;
        _dragStartFirst = _first;
    }

    void IUIPointerHandler.OnPointerDrag(Vector2 screenPosition)
    {
        if (!_dragging) return;
        float rowPixels = RowHeight * (CanvasScale > 0f ? CanvasScale : 1f);
        int moved = (int)MathF.Round((_dragStartY - screenPosition.Y) / rowPixels);
        ScrollTo(_dragStartFirst + moved);
    }

    void IUIPointerHandler.OnPointerUp(Vector2 screenPosition, bool stillOver) => _dragging = false;
}
