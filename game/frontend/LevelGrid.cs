using System.Globalization;
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;
using PellorLevelManagement;

namespace Pellor.Game;

/// <summary>
/// The level select: one cell per level of the progression, laid out in rows of <c>_columns</c>,
/// each a copy of <c>_cell</c> (a button with the labels "Number" and "Best" under it) showing the
/// level's number and its best score, or that it is locked, in the colour of its state. Choosing a
/// reached level hands it to the level selection and runs <see cref="OnChosen"/> (the scene binds
/// the level scene's load); a locked one stays locked. Built again each time the page shows, so it
/// shows the progress of the moment.
/// </summary>
public sealed class LevelGrid : Component, IContentCheck
{
    private Entity? _cell;
    private LevelSelection? _selection;
    private BestScoreRecord? _best;
    private int _columns = 5;
    private Vector2 _cellSize = new(170f, 170f);
    private Vector2 _spacing = new(24f, 24f);
    private string _bestFormat = "BEST {0}";
    private string _notWonText = "PLAY";
    private string _lockedText = "LOCKED";
    private Color _wonColor = new(0.2f, 0.62f, 0.32f, 1f);
    private Color _reachedColor = new(0.92f, 0.62f, 0.15f, 1f);
    private Color _lockedColor = new(0.3f, 0.32f, 0.36f, 1f);
    public InspectorEvent OnChosen = new();

    [NotCopied] private readonly List<Entity> _cells = new();

    /// <summary>The cells shown, level 1 first.</summary>
    public IReadOnlyList<Entity> Cells => _cells;

    protected override void OnEnable()
    {
        if (!IsPresent(_cell) || _selection == null) return; // the loader refuses a grid without them; one built in code may lack them
        Build();
    }

    private void Build()
    {
        for (int i = 0; i < _cells.Count; i++) if (IsPresent(_cells[i])) Runtime.Remove(_cells[i]);
        _cells.Clear();
        int count = _selection!.LevelCount;
        int columns = Math.Max(1, _columns);
        int rows = (count + columns - 1) / columns;
        var collection = _selection.Progress!.LevelCollection!;
        for (int i = 0; i < count; i++)
        {
            int level = i + 1;
            var cell = Runtime.Spawn(_cell, Transform);
            if (cell == null) continue;
            cell.Name = $"Level {level}";
            _cells.Add(cell);
            int row = i / columns, column = i % columns;
            int inRow = Math.Min(columns, count - row * columns);
            if (cell.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
                rect.SizeDelta = _cellSize;
                rect.AnchoredPosition = new Vector2((column - (inRow - 1) * 0.5f) * (_cellSize.X + _spacing.X),
                                                    ((rows - 1) * 0.5f - row) * (_cellSize.Y + _spacing.Y));
            }
            bool reached = _selection.IsReached(level), won = _selection.IsWon(level);
            int? best = _best != null ? _best.BestOf(collection[i]) : null;
            SetText(cell, "Number", level.ToString(CultureInfo.InvariantCulture));
            SetText(cell, "Best", !reached ? _lockedText : best is int b ? string.Format(CultureInfo.InvariantCulture, _bestFormat, b) : _notWonText);
            if (cell.GetComponent<Panel>() is { } face) face.Color = !reached ? _lockedColor : won || best != null ? _wonColor : _reachedColor;
            if (cell.GetComponent<Button>() is { } button) button.OnClick.AddListener(() => Choose(level));
        }
    }

    /// <summary>Plays <paramref name="level"/> (1-based) when it is reached; nothing for a locked one.</summary>
    public void Choose(int level)
    {
        if (_selection == null || !_selection.IsReached(level)) return;
        _selection.Choose(level);
        OnChosen.Invoke();
    }

    private static void SetText(Entity cell, string child, string text)
    {
        var children = cell.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Entity.Name == child && children[i].Entity.GetComponent<Label>() is { } label) { label.Text = text; return; }
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.RequireSet(_cell, nameof(_cell), "the cell template");
        check.Require(_selection != null, nameof(_selection), "the selection variable is not set; no level could be chosen");
    }
}
